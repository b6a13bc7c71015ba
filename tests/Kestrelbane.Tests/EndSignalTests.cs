using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrelbane.Tests;

/// <summary>The built game as a process of its own: the system's ways of ending a run all let it save first.</summary>
public sealed class EndSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kb-sig-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM: the system or a service manager ends the game
    [InlineData(1)]  // SIGHUP: the terminal it was started from is closed
    public void A_headless_run_ended_by_a_signal_saves_and_exits_0(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        string exe = Path.Combine(AppContext.BaseDirectory, "Kestrelbane");
        string data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "0", "--data-dir", data, "--verbose" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("state: MAIN_MENU", StringComparison.Ordinal) == true) ready.Set(); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the game did not reach the main menu");
            Assert.Equal(0, SendSignal(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end after the signal");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        Assert.Equal(0, p.ExitCode);
        string log = File.ReadAllText(Path.Combine(data, "kestrelbane.log"));
        Assert.Contains(": pause", log, StringComparison.Ordinal); // the app-paused notice: the game saved
        Assert.True(File.Exists(Path.Combine(data, "level_num")));
    }
}
