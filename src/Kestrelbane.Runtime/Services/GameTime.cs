namespace Kestrelbane.Runtime;

/// <summary>
/// The clocks the game reads. Every value comes from the host: the headless host advances all of
/// them by exactly 1/60 s per frame, the window host by the measured frame time.
/// </summary>
public static class GameTime
{
    private static float _timeScale = 1;

    /// <summary>Real time since start-up in seconds; unaffected by the time scale or by pauses of the app.</summary>
    public static float RealTimeSinceStartup => (float)RealTimeSinceStartupPrecise;
    public static double RealTimeSinceStartupPrecise { get; internal set; }

    /// <summary>Duration of the last frame, unscaled, as the host measured it.</summary>
    public static float UnscaledFrameDuration { get; internal set; } = 1f / 60f;

    /// <summary>Duration of the last frame times the time scale.</summary>
    public static float FrameDuration => UnscaledFrameDuration * _timeScale;

    /// <summary>Frames per second the host paces to.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>0: vsync off; 1: every vertical blank.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public static float FixedStep { get; set; } = 1f / 60f;

    /// <summary>0 freezes the physics steps; 1 runs them normally. Frame steps run at every scale.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public static long FrameCount { get; internal set; }

    /// <summary>Current local time, from the host's clock.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Current UTC time, from the host's clock.</summary>
    public static DateTime UtcNow { get; internal set; } = DateTime.UtcNow;

    internal static void Reset(DateTime utcStart)
    {
        _timeScale = 1;
        RealTimeSinceStartupPrecise = 0;
        UnscaledFrameDuration = 1f / 60f;
        TargetFrameRate = 60;
        VSyncCount = 0;
        FixedStep = 1f / 60f;
        FrameCount = 0;
        UtcNow = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
    }
}
