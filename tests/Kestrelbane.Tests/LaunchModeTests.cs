using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>A mode given on the command line holds for that run only.</summary>
public sealed class LaunchModeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kb-launch-" + Guid.NewGuid().ToString("N"));
    private readonly bool _toStdout = Log.ToStdout;

    public LaunchModeTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdout = false;
    }

    public void Dispose()
    {
        Log.ToStdout = _toStdout;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Run(string script, params string[] args)
    {
        string file = Path.Combine(_dir, "run.txt");
        File.WriteAllText(file, script);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run([.. args, "--headless", "--seed", "1", "--data-dir", Path.Combine(_dir, "data"), "--script", file], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return stdout.ToString().ReplaceLineEndings("\n");
    }

    [Fact]
    public void Play_with_a_mode_keeps_the_players_saved_mode_for_the_next_start()
    {
        // The player picks HARD in the main menu; that is saved when the run ends.
        Run("wait 5\nclick Canvas/--MainMenuPanel--/SafeArea/ModePlate/LeftArrowButton\nwait 2\nprint Global.m_DifficultyMode\n");
        string modeFile = Path.Combine(_dir, "data", "difficulty_mode");
        byte[] saved = File.ReadAllBytes(modeFile);

        // A run straight into an EASY level plays EASY, pauses (saving) and goes to the main menu.
        string easy = Run("wait 30\nprint Global.m_DifficultyMode\npause\nresume\nwait 2\n", "--play", "0", "--mode", "easy");
        Assert.Contains("Global.m_DifficultyMode=EASY", easy, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllBytes(modeFile));

        // The next start is HARD again.
        Assert.Contains("Global.m_DifficultyMode=HARD", Run("wait 5\nprint Global.m_DifficultyMode\n"), StringComparison.Ordinal);
    }
}
