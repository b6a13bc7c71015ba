using System.Diagnostics;

namespace Kestrelbane.Runtime;

/// <summary>How long ago the process started, for the start-up marks in the log.</summary>
public static class StartupClock
{
    /// <summary>Seconds since the operating system started this process (0 where that cannot be read).</summary>
    public static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
