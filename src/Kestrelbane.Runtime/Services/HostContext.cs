using System.Collections.Concurrent;

namespace Kestrelbane.Runtime;

/// <summary>
/// Everything the runtime keeps for one run of one host: the clocks, the input, the screen, the random
/// numbers, the log, the resources, the main-thread queue, the ad network, the current scene and the
/// game's own session. The static services (<see cref="GameTime"/>, <see cref="PointerInput"/>,
/// <see cref="Log"/>, …) read and write the current context of the calling thread.
/// <para>
/// A host makes a new context when it starts and makes it current whenever it is used (every frame,
/// every button, pointer or pause it is handed), so two hosts on two threads never see each other's
/// state. The current context flows with the code that uses it (across awaits and onto the tasks it
/// starts), not with the thread: a test's set-up and its body see the same host whichever threads they
/// run on. Work for a host that runs on another thread (the ad network's notices) enters the host's
/// context first. Code without a host has a context of its own.
/// </para>
/// </summary>
public sealed class HostContext
{
    private static readonly AsyncLocal<HostContext?> s_current = new();

    /// <summary>The context of the host in use here (a context of its own where no host was used).</summary>
    public static HostContext Current => s_current.Value ?? enterNew();

    private static HostContext enterNew()
    {
        var c = new HostContext(null);
        s_current.Value = c;
        return c;
    }

    /// <summary>Makes <paramref name="context"/> current here; returns the one it replaces. Costs nothing when it is current already.</summary>
    internal static HostContext? Enter(HostContext? context)
    {
        var previous = s_current.Value;
        if (!ReferenceEquals(previous, context)) s_current.Value = context;
        return previous;
    }

    /// <summary>
    /// A new context. What code sets up before it starts a host is taken over from <paramref name="logFrom"/>:
    /// the log's sinks (listener, standard output, standard error, the file opener) and the physics engine's test
    /// broad phase.
    /// </summary>
    internal HostContext(HostContext? logFrom)
    {
        PressedKeys = new bool[KeyCount];
        DownKeys = new bool[KeyCount];
        RandomNumbers.Seed(this, (ulong)Environment.TickCount64);
        if (logFrom != null)
        {
            LogListener = logFrom.LogListener;
            LogToStdout = logFrom.LogToStdout;
            _errorOutput = logFrom._errorOutput;
            OpenLogStream = logFrom.OpenLogStream;
            BroadPhaseForTests = logFrom.BroadPhaseForTests;
        }
    }

    /// <summary>The game's state for this run; the runtime never looks inside.</summary>
    public object? Session { get; set; }

    private static int KeyCount => KeyInput.KeyCount;

    // ----- what runs now
    internal GameHost? Host;
    internal FrameLoop? Loop;
    internal Scene? Scene;
    internal PhysicsSettings Physics = new();
    internal OrthoCamera? MainCamera;

    // ----- clocks
    internal float TimeScale = 1;
    internal double RealTime;
    internal float UnscaledFrameDuration = 1f / 60f;
    internal int TargetFrameRate = 60;
    internal int VSyncCount;
    internal float FixedStep = 1f / 60f;
    internal long FrameCount;
    internal DateTime UtcNow = DateTime.UtcNow;

    // ----- input
    internal bool PointerPressed, PointerReleased, PointerHeld, MultiTouch, PointerCaptured;
    internal Vec2 PointerPosition;
    internal float Wheel;
    internal readonly bool[] PressedKeys;
    internal readonly bool[] DownKeys;
    internal PadButtons PadHeld;
    internal int PadFlick;
    internal bool PadConnected;
    internal Vec2 LeftStick, PadRawStick;
    internal PadButtons PadTapped;
    internal readonly bool[] PadKeysPressed = new bool[KeyCount];
    internal PanelButton? Focused;
    internal bool FocusShown;
    internal bool FocusEnabled = true;

    // ----- screen
    internal int ScreenWidth = 540, ScreenHeight = 960, DisplayWidth = 540, DisplayHeight = 960;
    internal (int Left, int Top, int Right, int Bottom) SafeInsets;
    internal bool FullScreen;
    internal WindowPlacement? StartPlacement, Placement;
    internal GameKey? ScreenshotKey = GameKey.F12;
    internal string? NoticeText;
    internal double NoticeUntil;

    // ----- random numbers
    internal uint R0, R1, R2, R3;

    // ----- app services
    internal string? DataDirectory;
    internal GameIdentity Identity = new();
    internal bool IsEditor;
    internal bool IsPlaying = true;
    internal Func<string, bool>? UrlLauncher;
    internal string[] LinkHosts = [];
    internal Action? UrlFailedLater;
    internal readonly ConcurrentQueue<Action> MainQueue = new();

    // ----- log
    internal readonly object LogGate = new();
    internal StreamWriter? LogFile;
    internal string? LogFilePath;
    internal bool LogFileFailed;
    internal readonly RecentLogLines RecentLines = new();
    internal readonly Dictionary<string, (string Text, int Repeats)> Said = new(StringComparer.Ordinal);
    internal readonly List<string> SaidOrder = new();
    internal Action<string>? LogListener;
    internal bool LogToStdout = true;
    // Standard error unless a test gives another; the console's is only opened once something is written to it
    // (opening it takes some milliseconds, at the start of every run).
    private TextWriter? _errorOutput;
    internal TextWriter ErrorOutput { get => _errorOutput ?? Console.Error; set => _errorOutput = value; }
    internal Func<string, FileMode, Stream> OpenLogStream = Log.OpenFileStream;

    // ----- resources and data problems
    internal readonly ResourceStore.Caches Resources = new();
    internal readonly object ProblemGate = new();
    internal readonly HashSet<string> LoggedProblems = new(StringComparer.Ordinal);
    internal List<DataProblem>? CollectingProblems;

    // ----- sound
    internal IAudioBackend Audio = new SilentAudio();
    internal float Volume = 1;

    // ----- the simulated ad network
    internal readonly Kestrelbane.Runtime.Ads.AdNetwork.State Network = new();
    internal readonly Kestrelbane.Runtime.Ads.AdNetworkSettings.Values NetworkSettings = new();

    // ----- the physics engine's sizing
    internal bool LoggedPairBuffer, LoggedTreeRenewal;
    internal Func<nkast.Aether.Physics2D.Collision.IBroadPhase>? BroadPhaseForTests;
}
