/*
 * Checks proof playback from the outside: each test steps a GameWorld frame by frame and reads the
 * game's static state, so a test never holds two worlds at once. One test takes the player's
 * progress, ad counters and save files as a baseline, watches several proofs in the same world and
 * compares again. The others cover stopping with Escape, a level whose proof is missing, and the
 * parser, whose pointer path must equal the one ScriptRunner produces from the same text.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

/// <summary>
/// WATCH in a game being played: proofs watched one after the other clear their levels and leave the
/// player's progress, saves, stats and ad counters as they were. (Every proof, each in a game just
/// started, is played through the same path by <see cref="ReplayTests"/>.)
/// </summary>
public sealed class ProofPlaybackTests
{
    /// <summary>
    /// Maps file name to content, leaving out .log files, whose growth during a run would otherwise
    /// count as a change to the saves.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).Where(f => !f.EndsWith(".log", StringComparison.Ordinal)).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Flattens the values into one string so a single comparison covers them all; the mode is
    /// among them, so a proof must also put back the difficulty it switched.
    /// </summary>
    private static string Progress() =>
        $"{Global.m_DifficultyMode} {Global.m_LevelNum} {Global.m_LevelNum_Hard} {Global.m_CouldPlayLevelNumMax} {Global.m_CouldPlayLevelNumMax_Hard} " +
        string.Join("", Global.m_ClearFlag_Normal) + string.Join("", Global.m_ClearFlag_Hard);

    [Theory]
    [InlineData(Mode.NORMAL)]
    [InlineData(Mode.HARD)]
    [InlineData(Mode.EASY)]
    public void Proofs_watched_in_a_running_game_clear_their_levels_and_change_nothing_of_the_players(Mode mode)
    {
        using var w = new GameWorld(540, 960);
        w.Host.Step(2);
        // a player with some progress, in the level selection of another mode
        Global.m_CouldPlayLevelNumMax = 3;
        Global.m_ClearFlag_Normal[1] = 1;
        Global.m_LevelNum = 2;
        // HARD starts from NORMAL, while NORMAL and EASY start from HARD, so each proof runs in a
        // mode other than the player's.
        Global.m_DifficultyMode = mode == Mode.HARD ? Mode.NORMAL : Mode.HARD;
        // Saved before the files are read, so the disk already holds this progress and the save at
        // the end has to write the same bytes.
        GameControllerScript.m_GameController!.m_SaveController.saveGameData1();
        GameControllerScript.m_GameController.m_SaveController.saveGameData2();
        SelectLevelPanelScript.m_LevelNum = 0;
        GameControllerScript.loadLevel(0, 1);
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        w.Host.Step(200);

        // The baselines are taken after the 200 frames, so only the proofs and the short waits
        // between them separate the two readings.
        var ads = AdController.P_Inst!;
        var counters = (ads.m_TimeCountForBannerAd1Show, ads.m_TimeCountForInterstitialShow, ads.m_TimeCountForCheckReload);
        string progress = Progress();
        var files = Files(w.DataDir);
        var proof = ProofPlayback.Find()!;
        var stats = StatsRecorder.Find()!.Stats;
        var failed = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(proof.watch(mode, i), $"{mode} {i}: no proof to play");
            Assert.True(ProofPlayback.IsPlaying);
            // The cap of 60 * 60 = 3600 frames keeps a proof that never ends from hanging the
            // test.
            for (int f = 0; f < 60 * 60 && ProofPlayback.IsPlaying; f++) w.Host.Step(1);
            // Collected instead of asserted, so a proof that ends uncleared does not hide the
            // results of the later ones.
            if (proof.LastOutcome != ProofPlayback.Outcome.Cleared) failed.Add($"{mode} level index {i}: {proof.LastOutcome}");
            Assert.Equal(GameState.SELECT_LEVEL, Global.m_CurrentGameState);
            Assert.Equal(i, SelectLevelPanelScript.m_LevelNum);
            w.Host.Step(20); // the level selection shows the level again before the next WATCH
        }
        Assert.True(failed.Count == 0, "proofs that did not clear in the game: " + string.Join("; ", failed));
        Assert.Equal(progress, Progress());
        Assert.Equal(counters, (ads.m_TimeCountForBannerAd1Show, ads.m_TimeCountForInterstitialShow, ads.m_TimeCountForCheckReload));
        Assert.Equal(0, stats.Version);
        w.Host.SetAppPaused(true); // saves as the player leaves
        var after = Files(w.DataDir);
        // Comparing the names first catches added or missing files and guarantees that the lookup
        // by name below finds an entry.
        Assert.Equal(files.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in files) Assert.True(bytes.SequenceEqual(after[name]), name + " changed");
    }

    [Fact]
    public void Esc_stops_a_proof_and_a_window_playback_runs_fixed_frames_only_while_it_plays()
    {
        using var w = new GameWorld(540, 960);
        w.OpenNormalLevelSelection();
        w.Host.PressKey(GameKey.W);
        w.Host.Step(2);
        Assert.True(ProofPlayback.IsPlaying);
        Assert.True(w.Host.FixedFramePlayback);
        Assert.True(w.Active("Canvas/--ProofPanel--"));
        Assert.Equal("PROOF · LEVEL 001", w.Text("Canvas/--ProofPanel--/SafeArea/Plate/Label"));
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.False(Global.m_ButtonPanel!.ActiveSelf);
        w.Host.Step(120);
        w.Host.PressKey(GameKey.Escape);
        w.Host.Step(1);
        // One frame after the key, what playback switched on is off again, and the outcome is
        // Stopped, which tells an interrupted proof from a cleared one.
        Assert.False(ProofPlayback.IsPlaying);
        Assert.False(w.Host.FixedFramePlayback);
        Assert.False(w.Active("Canvas/--ProofPanel--"));
        Assert.Equal(GameState.SELECT_LEVEL, Global.m_CurrentGameState);
        Assert.Equal(ProofPlayback.Outcome.Stopped, ProofPlayback.Find()!.LastOutcome);
    }

    [Fact]
    public void A_proof_gives_the_pointer_the_command_line_player_gives_it_frame_for_frame()
    {
        const string text = "# play it back with: --headless --script x.txt --screen 540x960 --seed 1 --play 3 --mode hard\n" +
            "wait 1\npress 100 200\nwait 2\nmove 110.5 190\ndrag 1 2 -3 4.25\nwait 1\nmove 20 30\nrelease\nwait 3\n";
        // Calls beforeFrame ahead of each step and records the pointer after it, until beforeFrame
        // returns false; a fresh world per call lets both paths start alike.
        List<(Vec2, bool)> Path(Func<GameHost, bool> beforeFrame)
        {
            using var w = new GameWorld(540, 960);
            var path = new List<(Vec2, bool)>();
            while (beforeFrame(w.Host))
            {
                w.Host.Step(1);
                path.Add((PointerInput.Position, PointerInput.Held));
            }
            return path;
        }
        var script = ScriptRunner.Parse("x.txt", text, [typeof(Program).Assembly]);
        // Mode and level index agree with the header's --mode hard and --play 3; the same text
        // requested as NORMAL below yields null and a problem message.
        var proof = ProofReplay.Parse("x.txt", text, Mode.HARD, 3, out string problem)!;
        Assert.Equal("", problem);
        Assert.Equal((540, 960, 1UL), (proof.Width, proof.Height, proof.Seed));
        var expected = Path(script.BeforeFrame);
        // The waits give 1 + 2 + 1 + 3 = 7 frames and the drag's two offset pairs one each; press,
        // move and release take none of their own.
        Assert.Equal(9, expected.Count);
        Assert.Equal(expected, Path(proof.BeforeFrame));
        Assert.Null(ProofReplay.Parse("x.txt", text, Mode.NORMAL, 3, out problem));
        Assert.Contains("another mode", problem, StringComparison.Ordinal);
        Assert.Null(ProofReplay.Parse("x.txt", text + "click Canvas/X\n", Mode.HARD, 3, out problem));
        Assert.Contains("x.txt:11:", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_without_a_proof_says_so_and_plays_nothing()
    {
        using var w = new GameWorld(540, 960);
        w.Host.Step(2);
        var proof = ProofPlayback.Find()!;
        // A new GUID names a folder that is never created, so the lookup cannot find a proof.
        proof.ReplayFolder = Path.Combine(Path.GetTempPath(), "kb-no-proofs-" + Guid.NewGuid().ToString("N"));
        Assert.False(proof.watch(Mode.NORMAL, 0));
        Assert.False(ProofPlayback.IsPlaying);
        // Index 0 is shown to the player as level 001.
        Assert.Equal("NO PROOF FOR LEVEL 001", ScreenNotice.LastText);
        Assert.Contains(w.LogLines, l => l.StartsWith("proof: ", StringComparison.Ordinal) && l.Contains("is not there", StringComparison.Ordinal));
    }
}
