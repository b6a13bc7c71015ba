/*
 * Runs the game twice to show that progress survives a restart. The first GameWorld changes the
 * sound flag, both level numbers and the difficulty, then receives a pause notice, and its save
 * files are read into memory. Their bytes are compared with the string-file encoding and copied to
 * a new directory, from which a second GameWorld must load the same values.
 */
namespace Kestrelbane.Tests;

/// <summary>The save files through the game itself: loaded at start-up, written when the app is paused, kept across runs.</summary>
public sealed class SaveFlowTests
{
    private static byte[] Str(string text) => SaveFileFormat.EncodeStringFile(text);

    [Fact]
    public void Progress_written_on_pause_is_there_at_the_next_start()
    {
        var kept = new Dictionary<string, byte[]>();
        using (var first = new GameWorld())
        {
            first.Host.Step(2);
            Assert.Equal(1, SoundController.P_Inst!.P_SoundFlag); // first run: sound on
            Global.m_LevelNum = 6;
            Global.m_LevelNum_Hard = 2;
            Global.m_DifficultyMode = Global.DifficultyMode.HARD;
            SoundController.P_Inst!.ToggleSoundFlag();
            first.Host.SendPause();
            first.Host.Step(1);
            // Read inside the using block, while the first world and its data directory are still
            // in use.
            foreach (var f in Directory.GetFiles(first.DataDir)) kept[Path.GetFileName(f)] = File.ReadAllBytes(f);
        }
        Assert.Equal(Str("0"), kept["sound_flag"]);
        Assert.Equal(Str("6"), kept["level_num"]);
        Assert.Equal(Str("2"), kept["level_num_hard"]);
        // The mode is stored as its enum number, so HARD is written as 0.
        Assert.Equal(Str("0"), kept["difficulty_mode"]);
        Assert.DoesNotContain(kept.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));

        string dir = Path.Combine(Path.GetTempPath(), "kb-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in kept) File.WriteAllBytes(Path.Combine(dir, name), bytes);
        using var second = new GameWorld(dataDir: dir);
        second.Host.Step(2);
        Assert.Equal(0, SoundController.P_Inst!.P_SoundFlag);
        Assert.Equal(6, Global.m_LevelNum);
        Assert.Equal(2, Global.m_LevelNum_Hard);
        Assert.Equal(Global.DifficultyMode.HARD, Global.m_DifficultyMode);
    }
}
