namespace Kestrelbane.Runtime;

/// <summary>
/// The clocks the game reads. Every value comes from the host: the headless host advances all of
/// them by exactly 1/60 s per frame, the window host by the measured frame time.
/// </summary>
public static class GameTime
{
    private static HostContext C => HostContext.Current;

    /// <summary>Real time since start-up in seconds; unaffected by the time scale or by pauses of the app.</summary>
    public static float RealTimeSinceStartup => (float)RealTimeSinceStartupPrecise;
    public static double RealTimeSinceStartupPrecise { get => C.RealTime; internal set => C.RealTime = value; }

    /// <summary>Duration of the last frame, unscaled, as the host measured it.</summary>
    public static float UnscaledFrameDuration { get => C.UnscaledFrameDuration; internal set => C.UnscaledFrameDuration = value; }

    /// <summary>Duration of the last frame times the time scale.</summary>
    public static float FrameDuration { get { var c = C; return c.UnscaledFrameDuration * c.TimeScale; } }

    /// <summary>Frames per second the host paces to.</summary>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }

    /// <summary>0: vsync off; 1: every vertical blank.</summary>
    public static int VSyncCount { get => C.VSyncCount; set => C.VSyncCount = value; }

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public static float FixedStep { get => C.FixedStep; set => C.FixedStep = value; }

    /// <summary>0 freezes the physics steps; 1 runs them normally. Frame steps run at every scale.</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public static long FrameCount { get => C.FrameCount; internal set => C.FrameCount = value; }

    /// <summary>Current local time, from the host's clock.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Current UTC time, from the host's clock.</summary>
    public static DateTime UtcNow { get => C.UtcNow; internal set => C.UtcNow = value; }

    /// <summary>The clocks of a new run, from its start time.</summary>
    internal static void Start(HostContext c, DateTime utcStart) => c.UtcNow = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
}
