/*
 * Plays the game through its host with key presses, button presses and counted steps, and checks
 * states, log lines, panel texts and saved files. EndOfAttempt plays one attempt to its end and
 * its retry and returns the log of that stretch, so a crash and the R key can be compared line by
 * line. The other tests set the static game state directly to reach the screen they need, then
 * step the host so that the change takes effect. The last class runs the whole program headless
 * from a script file and checks that quitting ends it early with its files written.
 */
using System.Text.RegularExpressions;
using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Ads;
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

/// <summary>
/// Restart and quit, the stats kept while playing, and the lock of the level selection. They play many
/// attempts to their ends; apart from the parallel tests, so their load does not delay the ad notices
/// that the allocation tests wait for.
/// </summary>
[Collection("environment")]
public sealed partial class DesktopShellTests
{
    /// <summary>A still enemy missile, 0.3 × 0.3, that stays in the field.</summary>
    private static void StillMissile(float x, float y) =>
        MissileBlockScript.setMissileBlock(x, y, 0, 0, 0.3f, 1, ShootBlockScript.MissileShape.SQUARE, BlockColor.RED,
            ShootBlockScript.MissileType.ENEMY, true, false);

    /// <summary>
    /// Matches the two words and the colon after "ads: ", so "ads: A B : text" can be cut to "ads:
    /// text" and lines from two runs compare equal.
    /// </summary>
    [GeneratedRegex(@"^ads: \S+ \S+ : ")]
    private static partial Regex AdsStamp();

    /// <summary>
    /// Plays the test level to <paramref name="from"/>, then ends the attempt by a real crash (a missile
    /// on the plane; the retry button pressed once the game-over menu is up and uncovered) or by R, and
    /// returns every state and ad line from the end of the attempt to the next PLAYING.
    /// </summary>
    private static List<string> EndOfAttempt(GameState from, bool adsDue, bool byKey)
    {
        using var f = new FlowWorld(540, 960);
        f.Host.Step(120); // the ads load
        GameControllerScript.loadLevel(0, 0); // the plane starts at (0, -3)
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(10);
        if (from == GameState.PLAYING_AFTER_30_SEC)
        {
            // The flag and the state are set by hand, which spares the test from playing the first
            // part of the level.
            Global.m_After30secFlag = true;
            GameControllerScript.setCurrentGameState(from);
            StillMissile(2.5f, 4.5f); // keeps the field from counting as empty
            f.Host.Step(1);
        }
        if (from == GameState.PAUSE)
        {
            f.Host.PressKey(GameKey.Escape);
            f.Host.Step(1);
            Assert.Equal(GameState.PAUSE, Global.m_CurrentGameState);
        }
        var ads = AdController.P_Inst!;
        // Both counters get the same value just before the attempt ends: 1000 makes the ads due, 0
        // starts the wait afresh.
        ads.m_TimeCountForInterstitialShow = ads.m_TimeCountForBannerAd1Show = adsDue ? 1000 : 0;

        // Taken after the setup, so the state lines of loading and pausing stay out of the
        // comparison.
        int start = f.LogLines.Count;
        if (byKey) f.Host.PressKey(GameKey.R);
        else StillMissile(0, -3);
        // The end must come within a few steps by either route; a missile that missed the plane
        // would fail here.
        Assert.True(f.World.StepUntil(() => Global.m_CurrentGameState == GameState.GAME_OVER_____START, 5));
        bool adClosed = false;
        // Bounds the wait for the retry. If the steps run out, the state check after the loop
        // fails instead of the test hanging.
        for (int i = 0; i < 900 && Global.m_CurrentGameState != GameState.PLAYING; i++)
        {
            // A captured pointer while the game-over menu is up is taken to mean that a
            // full-screen ad covers it. Once adClosed is true this branch is done, and the retry
            // button waits until the pointer is free.
            if (Global.m_CurrentGameState == GameState.GAME_OVER_____SHOW_MENU && PointerInput.Captured && !adClosed)
            {
                f.Host.Step(30); // the retry waits while the ad is up
                Assert.Equal(GameState.GAME_OVER_____SHOW_MENU, Global.m_CurrentGameState);
                adClosed = AdNetwork.CloseFullScreenAd();
            }
            else if (Global.m_CurrentGameState == GameState.AD_SHOW_WITH_CLOSE_BUTTON) f.Host.PressButton(MenuPaths.AdShow + "CloseButton");
            else if (!byKey && Global.m_CurrentGameState == GameState.GAME_OVER_____SHOW_MENU && !PointerInput.Captured) f.Host.PressButton(MenuPaths.Over + "AllButtons/RestartButton");
            // Lets the press or the closing made above take effect before the state is looked at
            // again.
            f.Host.Step(1);
        }
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.NotNull(Global.m_Plane);
        var lines = f.LogLines.Skip(start)
            .Where(l => l.StartsWith("state: ", StringComparison.Ordinal) || l.StartsWith("ads: ", StringComparison.Ordinal))
            .Select(l => AdsStamp().Replace(l, "ads: "))
            .ToList();
        // Cuts after the first PLAYING, since later lines depend on when the loop stopped. Without
        // a PLAYING line IndexOf gives -1 and the list comes back empty, which fails the caller's
        // look at its first line.
        return lines[..(lines.IndexOf("state: PLAYING") + 1)];
    }

    [Theory]
    [InlineData(GameState.PLAYING, false)]
    [InlineData(GameState.PLAYING, true)]
    [InlineData(GameState.PLAYING_AFTER_30_SEC, false)]
    [InlineData(GameState.PAUSE, false)]
    [InlineData(GameState.PAUSE, true)]
    public void R_ends_the_attempt_with_the_same_states_and_ad_checks_as_a_crash_then_retries(GameState from, bool adsDue)
    {
        // For PAUSE the crash is played from PLAYING, so R in the pause has to give the same lines
        // as a crash during play.
        var crash = EndOfAttempt(from == GameState.PAUSE ? GameState.PLAYING : from, adsDue, byKey: false);
        var key = EndOfAttempt(from, adsDue, byKey: true);
        Assert.Equal("state: GAME_OVER_____START", crash[0]);
        Assert.Equal("state: PLAYING", crash[^1]);
        // Two equal lists would also pass if neither held an ad check, so one is required here.
        Assert.Contains(crash, l => l.Contains("interstitial count time", StringComparison.Ordinal));
        Assert.Equal(crash, key);
    }

    [Fact]
    public void R_on_the_result_panels_is_their_retry_button_and_the_burst_and_sound_come_as_in_a_crash()
    {
        using var f = new FlowWorld(540, 960);
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(5);
        // Kept to show later that the retry built a new plane and did not just wake the old one.
        var plane = Global.m_Plane!;
        f.Host.PressKey(GameKey.R);
        f.Host.Step(1);
        Assert.False(plane.ActiveSelf);
        Assert.Contains(Global.m_Particle, p => p != null && p.ActiveSelf);
        Assert.Contains(f.LogLines, l => l.StartsWith("restart:", StringComparison.Ordinal));

        // Jumps to the clear menu without clearing the level; there, one press of R must lead
        // straight back to PLAYING.
        GameControllerScript.setCurrentGameState(GameState.CLEAR_____SHOW_MENU);
        f.Host.Step(1);
        f.Host.PressKey(GameKey.R);
        f.Host.Step(1);
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.NotSame(plane, Global.m_Plane);

        // in the menus R does nothing
        GameControllerScript.setCurrentGameState(GameState.MAIN_MENU);
        f.Host.Step(1);
        f.Host.PressKey(GameKey.R);
        f.Host.Step(2);
        Assert.Equal(GameState.MAIN_MENU, Global.m_CurrentGameState);
    }

    [Fact]
    public void Quit_and_Esc_on_the_main_menu_ask_first_and_quitting_saves_as_closing_does()
    {
        using var w = new GameWorld(540, 960);
        w.Host.Step(2);
        Global.m_LevelNum = 7; // a current level not yet saved
        w.Host.PressKey(GameKey.Escape);
        w.Host.Step(1);
        Assert.True(w.Active("Canvas/--QuitConfirmPanel--"));
        Assert.False(w.Active("Canvas/--MainMenuPanel--"));
        Assert.Equal("Quit?", w.Text("Canvas/--QuitConfirmPanel--/Plate/Question"));
        w.Host.PressKey(GameKey.Escape); // Esc again: back to the menu
        w.Host.Step(1);
        Assert.False(w.Active("Canvas/--QuitConfirmPanel--"));
        Assert.True(w.Active("Canvas/--MainMenuPanel--"));
        Assert.False(w.Host.QuitRequested);

        // The second way to the question is the button, and Enter then confirms it. The Esc route
        // above has only shown the way in and back.
        w.Press(MenuPaths.Main + "QuitButton");
        w.Host.Step(1);
        w.Host.PressKey(GameKey.Enter);
        w.Host.Step(1);
        Assert.True(w.Host.QuitRequested);
        // The request alone is only a flag. The pause call is what must leave the level file on
        // disk, while the state stays at the main menu.
        w.Host.SetAppPaused(true); // what the hosts do on a quit request, as on a closed window
        Assert.Equal(GameState.MAIN_MENU, Global.m_CurrentGameState);
        Assert.True(File.Exists(Path.Combine(w.DataDir, Global.m_LevelNumFileName)));
    }

    [Fact]
    public void Attempts_clears_and_times_are_kept_per_mode_and_level_and_shown()
    {
        using var f = new FlowWorld(540, 960);
        var recorder = StatsRecorder.Find()!;
        foreach (var mode in new[] { Mode.NORMAL, Mode.EASY })
        {
            Global.m_DifficultyMode = mode;
            for (int attempt = 0; attempt < 2; attempt++)
            {
                GameControllerScript.loadLevel(2, 0);
                GameControllerScript.setCurrentGameState(GameState.PLAYING);
                // The attempts last 60 and 120 steps, about one and two seconds. That gives the
                // best of 2 and the total of 3 seconds expected below, with a little room for the
                // steps until the crash.
                f.Host.Step(60 * (attempt + 1));
                // The missile is put wherever the plane is now, so the crash does not depend on
                // the level's start position.
                var at = Global.m_Plane!.Transform.WorldPosition;
                StillMissile(at.X, at.Y);
                Assert.True(f.World.StepUntil(() => Global.m_CurrentGameState == GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, 200));
            }
            f.Host.Step(2);
            var s = recorder.Stats.Of(mode, 2)!;
            Assert.Equal((2, 0), (s.Attempts, s.Clears));
            Assert.InRange(s.BestSeconds, 2.0, 2.1);
            Assert.InRange(s.PlayedSeconds, 3.0, 3.15);
            Assert.Equal("BEST 00:02", f.World.Text(MenuPaths.Over + "GameOverText/BestTime"));
        }
        // HARD was not played, so a count here would mean that the modes share their entries.
        Assert.Equal(0, recorder.Stats.Of(Mode.HARD, 2)!.Attempts);
        Assert.Equal(0, Global.m_CouldPlayLevelNumMax); // EASY still keeps no progress

        // a clear counts, and the file holds it all
        Global.m_DifficultyMode = Mode.NORMAL;
        GameControllerScript.loadLevel(2, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        // No missile is added this time, and the plane is left alone until the level counts as
        // cleared.
        Assert.True(f.World.StepUntil(() => Global.m_CurrentGameState == GameState.CLEAR_____START, 2400));
        f.Host.Step(2);
        // Reads the file afresh instead of asking the recorder, so it shows what was really saved.
        var back = PlayerStats.Load(SaveFileLayer.Disk, f.World.DataDir);
        // The two crashes and this clear make three attempts with one clear in NORMAL; EASY keeps
        // its two.
        Assert.Equal((3, 1), (back.Of(Mode.NORMAL, 2)!.Attempts, back.Of(Mode.NORMAL, 2)!.Clears));
        Assert.Equal(2, back.Of(Mode.EASY, 2)!.Attempts);
        Assert.True(back.Of(Mode.NORMAL, 2)!.BestSeconds > 30);

        // the level selection shows it under the card
        SelectLevelPanelScript.m_LevelNum = 2;
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        f.Host.Step(1);
        // Any best from 30 to 39 seconds fits, so the test does not hang on the exact moment of
        // the clear.
        Assert.Matches(@"^BEST 00:3\d · 3 TRIES$", f.World.Text(MenuPaths.Levels + "StatsLine"));
    }

    [Fact]
    public void The_level_selection_shows_a_lock_and_what_unlocks_the_next_level()
    {
        using var w = new GameWorld(540, 960);
        w.OpenNormalLevelSelection();
        Assert.True(w.Active(MenuPaths.Levels + "LockRow"));
        Assert.Equal("CLEAR LEVEL 001 TO UNLOCK", w.Text(MenuPaths.Levels + "LockRow/Label"));
        Assert.Equal("NOT PLAYED YET", w.Text(MenuPaths.Levels + "StatsLine"));

        Global.m_CouldPlayLevelNumMax = 4; // levels 001 to 005 open
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        w.Host.Step(1);
        // The level after the one shown is open now, so there is nothing to unlock from this card.
        Assert.False(w.Active(MenuPaths.Levels + "LockRow"));
        w.Press(MenuPaths.Levels + "BottomPlate/Next2Button");
        w.Host.Step(1);
        // Level numbers count from 0, so 4 is level 005, the last open one, and the lock row names
        // it as the one to clear.
        Assert.Equal(4, SelectLevelPanelScript.m_LevelNum);
        Assert.Equal("CLEAR LEVEL 005 TO UNLOCK", w.Text(MenuPaths.Levels + "LockRow/Label"));
        Global.m_CouldPlayLevelNumMax = m_LEVEL_NUM_MAX - 1;
        w.Host.Step(1);
        Assert.False(w.Active(MenuPaths.Levels + "LockRow"));
    }
}

/// <summary>Quitting a whole run (the launcher, with its signal handlers): apart from the parallel tests.</summary>
[Collection("environment")]
public sealed class QuitRunTests
{
    [Fact]
    public void A_run_headless_ends_at_quit_with_the_progress_saved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kb-quit-" + Guid.NewGuid().ToString("N"));
        string script = Path.Combine(dir, "quit.txt");
        Directory.CreateDirectory(dir);
        // The print comes 60 steps after the confirmed quit. Its text can reach the output only if
        // the run went on past the quit.
        File.WriteAllText(script, "wait 5\nclick Canvas/--MainMenuPanel--/SafeArea/QuitButton\nwait 2\nclick Canvas/--QuitConfirmPanel--/Plate/QuitButton\nwait 60\nprint Global.m_CurrentGameState\n");
        // The log switch is static and shared with other tests, so its value is kept and put back
        // in the finally block.
        bool toStdout = Log.ToStdout;
        Log.ToStdout = false;
        try
        {
            var stdout = new StringWriter();
            int code = Program.Run(["--headless", "--script", script, "--data-dir", dir], stdout, TextWriter.Null);
            Assert.Equal(0, code);
            Assert.DoesNotContain("m_CurrentGameState", stdout.ToString(), StringComparison.Ordinal); // it ended before the script did
            Assert.True(File.Exists(Path.Combine(dir, Global.m_DifficultyModeFileName)));
        }
        finally
        {
            Log.ToStdout = toStdout;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
