using System.Reflection;

namespace Kestrelbane.Runtime;

/// <summary>
/// Who the game is, as the runtime needs to know it: the names of its window, data folder, log file and
/// scratch folder, the scene it starts in, the prefix of its environment settings, and an example of a
/// field for the script language's messages. The game sets it at start-up; the runtime names no game.
/// </summary>
public sealed class GameIdentity
{
    private string? _windowTitle, _dataFolderName, _logFileName, _scratchFolderName;

    /// <summary>The game's name, as a player reads it.</summary>
    public string AppName { get; init; } = "Game";

    /// <summary>The window's title (default: the app name).</summary>
    public string WindowTitle { get => _windowTitle ?? AppName; init => _windowTitle = value; }

    /// <summary>The folder under the per-user data folder (default: the app name).</summary>
    public string DataFolderName { get => _dataFolderName ?? AppName; init => _dataFolderName = value; }

    /// <summary>The log file in the data folder (default: the app name in lower case, ".log").</summary>
    public string LogFileName { get => _logFileName ?? AppName.ToLowerInvariant() + ".log"; init => _logFileName = value; }

    /// <summary>The start of the names of scratch folders in the temporary folder (default: the app name in lower case).</summary>
    public string ScratchFolderName { get => _scratchFolderName ?? AppName.ToLowerInvariant(); init => _scratchFolderName = value; }

    /// <summary>The scene a host starts in when none is asked for.</summary>
    public string FirstScene { get; init; } = "Main";

    /// <summary>The start of every environment setting's name, e.g. "GAME_" for "GAME_ADS_FILL".</summary>
    public string SettingsPrefix { get; init; } = "GAME_";

    /// <summary>A "Type.field=VALUE" of the game, shown in the script language's messages.</summary>
    public string ScriptExample { get; init; } = "Type.field=VALUE";
}

/// <summary>What a host needs to start a game.</summary>
public sealed class HostOptions
{
    private string? _sceneName;

    /// <summary>The game's names (window title, data folder, log file, first scene, settings prefix).</summary>
    public GameIdentity Identity { get; set; } = new();

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public bool ScreenSizeGiven { get; set; }
    public ulong? Seed { get; set; }
    public string? DataDirectory { get; set; }
    /// <summary>Where the headless clocks start; default: the wall clock at launch.</summary>
    public DateTime? StartUtc { get; set; }
    /// <summary>The scene to start in (default: the identity's first scene).</summary>
    public string SceneName { get => _sceneName ?? Identity.FirstScene; set => _sceneName = value; }
    /// <summary>Simulated unsafe insets in pixels: left, top, right, bottom.</summary>
    public (int Left, int Top, int Right, int Bottom) SafeInsets { get; set; }
    /// <summary>Stop after this many frames; 0 runs until closed.</summary>
    public long Frames { get; set; }
    public string? ResourceRoot { get; set; }
    /// <summary>Assemblies whose components scene data may name.</summary>
    public List<Assembly> ComponentAssemblies { get; } = new();
    /// <summary>Runs after the runtime's new context is set up and before the scene is built (the game starts its session, reads settings).</summary>
    public Action? BeforeScene { get; set; }
    /// <summary>Runs right after the scene is built, before the first frame.</summary>
    public Action<GameHost>? AfterScene { get; set; }
    /// <summary>
    /// Every frame lasts exactly 1/60 s of game time in the window too, as in the headless host, rather
    /// than the wall clock's frame time: input recorded frame by frame then replays the same under either
    /// host (set for recordings and scripted runs; the game runs slower than real time on a slow machine).
    /// </summary>
    public bool FixedFrames { get; set; }

    /// <summary>
    /// The window host runs the first frame (the components' starts and the first steps) on the thread that
    /// builds the start scene, while the window opens, so the first picture is drawn as soon as the window is
    /// there. That frame sees no input and is not preceded by the frame callback; runs with
    /// <see cref="FixedFrames"/> (recordings, scripts) keep it in the window's frame loop, as the headless host does.
    /// </summary>
    public bool FirstFrameWhileWindowOpens { get; set; }

    /// <summary>Write the log file into the data directory (off for in-process tests by default).</summary>
    public bool LogToFile { get; set; } = true;
}

/// <summary>
/// The part both hosts share: starting a run in a context of its own, the frame loop and the app notices.
/// Every use of a host (a frame, a button, the pointer, a pause, its scene) makes its context the current
/// one on the calling thread, so hosts on different threads run side by side in one process.
/// </summary>
public abstract class GameHost : IDisposable
{
    private bool _paused;
    private HostContext _context;

    protected GameHost(HostOptions options)
    {
        Options = options;
        _context = new HostContext(HostContext.Current);
        Enter();
        Loop = new FrameLoop();
    }

    public HostOptions Options { get; }
    public FrameLoop Loop { get; }
    public Scene Scene { get { Enter(); return Loop.Scene; } }
    public bool QuitRequested { get; protected set; }
    public long FrameNumber { get; private set; }

    /// <summary>This host's state: clocks, input, log, resources, the game's session (a new one every start).</summary>
    public HostContext Context => _context;

    /// <summary>Makes this host's context the current one on the calling thread.</summary>
    public void Enter() => HostContext.Enter(_context);

    /// <summary>The host used last on this thread; none before one has started.</summary>
    public static GameHost? Current => HostContext.Current.Host;

    /// <summary>Starts a run in a new context (nothing of an earlier run is kept), then builds the start scene.</summary>
    protected void StartRuntime(DateTime startUtc)
    {
        var c = _context = new HostContext(_context);
        Enter();
        c.Host = this;
        Loop.Attach();
        GameTime.Start(c, startUtc);
        ScreenInfo.Set(c, Options.ScreenWidth, Options.ScreenHeight);
        c.SafeInsets = Options.SafeInsets;
        RandomNumbers.Seed(c, Options.Seed ?? (ulong)startUtc.Ticks);
        AppServices.Start(c, Options.DataDirectory, Options.Identity);
        Ads.AdNetwork.Start(c, Options.Seed);
        Ads.AdNetworkSettings.Start();
        if (Options.LogToFile) Log.OpenFile(AppServices.DataDirectory, Options.Identity.LogFileName);
        ResourceStore.Root = Options.ResourceRoot ?? ResourceStore.DefaultRoot;
        PhysicsSettings.Current = PhysicsSettings.Load(Path.Combine(ResourceStore.Root, "PhysicsSettings.json"));
        foreach (var a in Options.ComponentAssemblies) ComponentRegistry.RegisterAssembly(a);
        Options.BeforeScene?.Invoke();
        Loop.LoadScene(Options.SceneName);
        Options.AfterScene?.Invoke(this);
    }

    /// <summary>Runs one frame of the given duration with the input already fed.</summary>
    protected void RunFrame(double frameDuration)
    {
        Enter();
        // Keys given from code come one a frame, in order, as the window's do.
        if (_injectedKeys.Count > 0)
        {
            KeyInput.SetPressed(_injectedKeys[0], true);
            _injectedKeys.RemoveAt(0);
        }
        // The mouse in use (pressed, moved, its wheel turned) hides the focus ring, under either host.
        if (PointerInput.Pressed || PointerInput.Position != _lastPointer || PointerInput.Wheel != 0) PanelFocus.Shown = false;
        _lastPointer = PointerInput.Position;
        Recorder?.NoteFrame(this);
        FrameLoop.AdvanceClocks(frameDuration);
        Loop.RunFrameBody(frameDuration);
        FrameNumber++;
    }

    private Vec2 _lastPointer;

    /// <summary>Notes the input every frame acts on and the app notices (a recording of the run), or none.</summary>
    public ScriptRecorder? Recorder { get; set; }

    // ----- pointer, keys, gamepad and buttons driven from code (tests, scripts) -----

    private readonly List<GameKey> _injectedKeys = new();
    private readonly bool[] _injectedKeysDown = new bool[KeyInput.KeyCount];
    private bool _padConnected;
    private Vec2 _padStick;
    private PadButtons _padHeld, _padTapped;
    private float _injectedWheel;

    /// <summary>A key press seen by a coming frame (the next one, or one after the keys given before it: one a frame, in order).</summary>
    public void InjectKey(GameKey key) => _injectedKeys.Add(key);

    /// <summary>Holds a key down (or lets it go) from the next frame on; holding does not press it.</summary>
    public void InjectKeyDown(GameKey key, bool down)
    {
        KeysDownInjected = true;
        _injectedKeysDown[(int)key] = down;
    }

    /// <summary>
    /// The gamepad from the next frame on: plugged in or not, its left stick (y up, each axis −1..1) and
    /// the buttons held. A button that goes down is a press in that frame, as on a real pad. Once given,
    /// the window's own gamepad is no longer read.
    /// </summary>
    public void InjectGamepad(bool connected, Vec2 leftStick = default, PadButtons held = PadButtons.None)
    {
        GamepadInjected = true;
        _padConnected = connected;
        _padStick = connected ? leftStick : Vec2.Zero;
        _padHeld = connected ? held : PadButtons.None;
    }

    /// <summary>Gamepad buttons pressed and let go before the next frame (a press in it, not held).</summary>
    public void InjectGamepadTap(PadButtons buttons)
    {
        GamepadInjected = true;
        _padTapped |= buttons;
    }

    /// <summary>The mouse wheel turns by some notches (up positive), seen by the next frame.</summary>
    public void InjectWheel(float notches) => _injectedWheel += notches;

    /// <summary>The picture becomes this many pixels (as when the window is resized), from the next frame.</summary>
    public virtual void ResizePicture(int width, int height)
    {
        Enter();
        ScreenInfo.Set(width, height);
    }

    /// <summary>True once code has held keys; the window then adds them to the keyboard's.</summary>
    protected bool KeysDownInjected { get; private set; }

    /// <summary>True once code has driven the gamepad; the window then ignores the real one.</summary>
    protected bool GamepadInjected { get; private set; }

    /// <summary>
    /// Feeds the held keys, gamepad and wheel given from code into this frame (after the host read its
    /// own devices, if it has any: <paramref name="alone"/> is false then, and only what code gave is applied).
    /// </summary>
    protected void ApplyInjectedDevices(bool alone)
    {
        if (alone || KeysDownInjected)
        {
            for (int k = 0; k < _injectedKeysDown.Length; k++)
                if (alone || _injectedKeysDown[k]) KeyInput.SetDown((GameKey)k, _injectedKeysDown[k]);
        }
        if (alone || GamepadInjected)
        {
            GamepadInput.SetFrame(_padConnected, _padStick, _padHeld, _padTapped);
            _padTapped = PadButtons.None;
        }
        PointerInput.Wheel = alone ? _injectedWheel : PointerInput.Wheel + _injectedWheel;
        _injectedWheel = 0;
    }

    /// <summary>
    /// True while recorded input plays back in a window (the game's proof of a level): every frame then
    /// lasts exactly <see cref="HeadlessHost.FrameDuration"/>, as in the headless host, whatever the
    /// window's real frame times, so the run is the recorded one frame for frame; and the keys held and
    /// the gamepad's stick and buttons held do not reach the game (key and button presses still do, so
    /// Esc can stop it). The headless host always runs so. Switching it on starts the fixed steps afresh
    /// (no part-step left over from earlier frames), as at a host's start.
    /// </summary>
    public bool FixedFramePlayback
    {
        get => _fixedFramePlayback;
        set
        {
            if (value && !_fixedFramePlayback) Loop.RestartFixedSteps();
            _fixedFramePlayback = value;
        }
    }

    private bool _fixedFramePlayback;

    /// <summary>Asks the host to stop after the current frame, as closing the window does.</summary>
    public void RequestQuit() => QuitRequested = true;

    private bool _injectedDown, _injectedPressed, _injectedReleased;
    private Vec2 _injectedPos;

    /// <summary>True once code has driven the pointer; the window host then ignores the real mouse.</summary>
    public bool PointerInjected { get; private set; }

    /// <summary>The pointer goes down at a pixel position (origin bottom left); it takes effect in the next frame.</summary>
    public void PointerPress(float x, float y)
    {
        PointerInjected = true;
        _injectedPos = new Vec2(x, y);
        _injectedDown = true;
        _injectedPressed = true;
    }

    public void PointerMove(float x, float y)
    {
        PointerInjected = true;
        _injectedPos = new Vec2(x, y);
    }

    public void PointerRelease()
    {
        PointerInjected = true;
        _injectedDown = false;
        _injectedReleased = true;
    }

    public Vec2 PointerPosition => _injectedPos;

    private bool _handBack;

    /// <summary>
    /// Gives the pointer back to the real mouse (a script has ended): a pointer left held is released in
    /// the next frame, and from the frame after the window reads the mouse again.
    /// </summary>
    public void EndPointerInjection()
    {
        if (!PointerInjected) return;
        if (_injectedDown)
        {
            _injectedDown = false;
            _injectedReleased = true;
        }
        _handBack = true;
    }

    /// <summary>Feeds the injected pointer into this frame's pointer state.</summary>
    protected void ApplyInjectedPointer()
    {
        PointerInput.SetFrame(_injectedDown, _injectedPos, _injectedPressed, _injectedReleased);
        _injectedPressed = _injectedReleased = false;
        if (_handBack)
        {
            _handBack = false;
            PointerInjected = false;
        }
    }

    /// <summary>Calls a button's operation at once, as a completed click would; false when there is no such live button.</summary>
    public bool PressButton(string path)
    {
        Enter();
        var b = Scene.FindByPath(path)?.GetComponent<PanelButton>();
        if (b == null || !b.IsLive) return false;
        b.Invoke();
        Scene.FlushDestroys();
        return true;
    }

    /// <summary>The screen centre of a button (or any panel rectangle) by scene path; none if there is none.</summary>
    public Vec2? PanelCentre(string path) => Scene.FindByPath(path)?.GetComponent<PanelRect>()?.ScreenRect.Centre; // Scene enters

    /// <summary>Writes a PNG of the current picture; false where the host has no picture (headless).</summary>
    public virtual bool TakeScreenshot(string path) => false;

    /// <summary>The app goes to the background (true) or comes back (false); repeated notices are dropped.</summary>
    public void SetAppPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Enter();
        Recorder?.NotePaused(paused);
        Loop.SendAppPaused(paused);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        Enter();
        try
        {
            Loop.Scene?.DestroyAll();
        }
        finally
        {
            // An error while the scene goes down still leaves the host closed (and the error reaches the log).
            Scene.Current = null;
            _context.Host = null;
            Log.CloseFile();
        }
    }
}
