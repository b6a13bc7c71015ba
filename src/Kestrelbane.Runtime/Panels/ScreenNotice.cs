namespace Kestrelbane.Runtime;

/// <summary>
/// A short line of text shown over everything near the bottom of the picture for a few seconds, such as
/// "Couldn't open the link". The window host draws it; the headless host only keeps it (tests read it).
/// </summary>
public static class ScreenNotice
{
    public const double DefaultSeconds = 2.5;

    /// <summary>The text shown now, or none.</summary>
    public static string? Text => GameTime.RealTimeSinceStartupPrecise < s_until ? s_text : null;

    /// <summary>The last text shown, however long ago (tests).</summary>
    public static string? LastText => s_text;

    private static string? s_text;
    private static double s_until;

    public static void Show(string text, double seconds = DefaultSeconds)
    {
        s_text = text;
        s_until = GameTime.RealTimeSinceStartupPrecise + seconds;
    }

    internal static void Reset()
    {
        s_text = null;
        s_until = 0;
    }
}
