namespace Kestrelbane.Runtime;

/// <summary>
/// A short line of text shown over everything near the bottom of the picture for a few seconds, such as
/// "Couldn't open the link". The window host draws it; the headless host only keeps it (tests read it).
/// </summary>
public static class ScreenNotice
{
    public const double DefaultSeconds = 2.5;

    /// <summary>The text shown now, or none.</summary>
    public static string? Text
    {
        get
        {
            var c = HostContext.Current;
            return c.RealTime < c.NoticeUntil ? c.NoticeText : null;
        }
    }

    /// <summary>The last text shown, however long ago (tests).</summary>
    public static string? LastText => HostContext.Current.NoticeText;

    public static void Show(string text, double seconds = DefaultSeconds)
    {
        var c = HostContext.Current;
        c.NoticeText = text;
        c.NoticeUntil = c.RealTime + seconds;
    }
}
