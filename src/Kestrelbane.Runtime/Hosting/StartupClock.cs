using System.Diagnostics;

namespace Kestrelbane.Runtime;

/// <summary>How long ago the process started, for the start-up marks in the log.</summary>
public static class StartupClock
{
    /// <summary>Seconds from the operating system's start of this process to now, or to the moment given
    /// (taken when it happened, so reading the start time costs it nothing); 0 where that cannot be read.</summary>
    public static double SinceProcessStart(DateTime? atUtc = null)
    {
        var at = atUtc ?? DateTime.UtcNow;
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (at - self.StartTime.ToUniversalTime()).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
