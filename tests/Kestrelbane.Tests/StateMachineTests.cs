/*
 * Tests the game's states in two ways. Journeys press real buttons and step frames, while Press
 * and Follow pass each moment to Note, which builds the list of states that is then compared with
 * the expected trail. The other tests force a state through setCurrentGameState, adjust a counter
 * or clock, and check one rule. Game state sits in static fields such as those of Global, so a
 * test creates its world first, then sets fields, then steps. Where an attempt's end is tested,
 * the ad controller's counters decide the route.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>
/// The game-state machine as a player meets it: journeys through the real game (menus, play, a crash or a
/// clear, the ads' routes, the panels after) record every state entered, its time scale, the panels it
/// shows and how long it lasts.
/// </summary>
public sealed class StateMachineTests
{
    /// <summary>A state as a journey saw it: its time scale and panels after entry, and the frames it lasted.</summary>
    private sealed record Seen(GameState State, float TimeScale, string Panels, int Frames);

    /// <summary>Steps the game until it reaches <paramref name="until"/> (at most <paramref name="maxFrames"/> frames), noting every state entered.</summary>
    private static void Follow(FlowWorld f, List<Seen> seen, GameState until, int maxFrames = 60 * 40, Action? eachFrame = null)
    {
        // The default limit of 2400 frames is 40 seconds at 60 frames a second, enough for the
        // 30-second goal time and the timed states after it. The callback runs before the step so
        // that its values are in place when the frame reads them. The check after the loop turns a
        // run that hit the limit into a failure.
        for (int i = 0; i < maxFrames && Global.m_CurrentGameState != until; i++)
        {
            eachFrame?.Invoke();
            f.Host.Step(1);
            Note(seen);
        }
        Assert.Equal(until, Global.m_CurrentGameState);
    }

    private static void Note(List<Seen> seen)
    {
        var state = Global.m_CurrentGameState;
        // Consecutive sightings of one state are merged into a single entry whose Frames starts at
        // 1 on first sight. Time scale and panels therefore stay as they were on entry, and a
        // state that came and went within one step is not recorded.
        if (seen.Count > 0 && seen[^1].State == state) { seen[^1] = seen[^1] with { Frames = seen[^1].Frames + 1 }; return; }
        // Dashes are trimmed and names sorted ordinally, so the text doesn't depend on the order
        // of AllPanels: "--GameOverPanel--" and "--AdBackGroundPanel--" give "AdBackGroundPanel
        // GameOverPanel". With no panel active the text is empty.
        string panels = string.Join(" ", StartupTests.AllPanels().Where(p => p!.ActiveSelf).Select(p => p!.Name.Trim('-')).Order(StringComparer.Ordinal));
        seen.Add(new Seen(state, GameTime.TimeScale, panels, 1));
    }

    private static void Press(FlowWorld f, List<Seen> seen, string path)
    {
        // A failed press stops the journey here, with the path in the message, rather than later
        // at a state that never came. The result is noted without a step, so a press must change
        // the state at once to be seen.
        Assert.True(f.Host.PressButton(path), "no live button at " + path);
        Note(seen);
    }

    /// <summary>The menus to the first level: the main menu, the modes, the level selection, play.</summary>
    private static List<Seen> ToPlay(FlowWorld f)
    {
        var seen = new List<Seen>();
        Note(seen);
        Press(f, seen, MenuPaths.Main + "SelectLevelButton");
        Press(f, seen, MenuPaths.Difficulty + "NormalButton");
        Press(f, seen, MenuPaths.Levels + "BottomPlate/StartButton");
        // Exactly four entries, so each press entered one new state. Callers rely on this trail
        // ending in PLAYING when they skip it.
        Assert.Equal(
            [("MAIN_MENU", 0f, "MainMenuPanel"), ("SELECT_DIFFICULTY_LEVEL", 1f, "SelectDifficultyPanel"), ("SELECT_LEVEL", 1f, "SelectLevelPanel"), ("PLAYING", 1f, "ButtonPanel")],
            seen.Select(x => (x.State.ToString(), x.TimeScale, x.Panels)));
        return seen;
    }

    private static void MissileOnThePlane()
    {
        // Placed at the plane's own position, so the attempt ends by a hit in the following
        // frames. A level must be loaded first, since the plane is null in the main menu.
        var plane = Global.m_Plane!.Transform.WorldPosition;
        MissileBlockScript.setMissileBlock(plane.X, plane.Y, 0, 0, 1, 1, ShootBlockScript.MissileShape.SQUARE, BlockColor.RED,
            ShootBlockScript.MissileType.ENEMY, false, false);
    }

    /// <summary>What the ads allow at the end of the attempt: nothing (the ad-free hour), an interstitial, or the rectangle banner.</summary>
    public enum Ads { AdFree, InterstitialDue, BannerDue }

    private static void SetAds(Ads ads)
    {
        // The two counters are set together because both take part in the choice: with the banner
        // counter at 5 in either case, the interstitial counter alone decides, 1000 for an
        // interstitial and 0 for the banner. The ad-free case instead stamps the reward as
        // received now, so its hour covers the whole attempt.
        var c = AdController.P_Inst!;
        switch (ads)
        {
            case Ads.AdFree: c.P_OneHourAdFreeRewardReceivedTime = c.GetSecondsFromUnixEpoch(GameTime.Now); break;
            case Ads.InterstitialDue: c.m_TimeCountForInterstitialShow = 1000; c.m_TimeCountForBannerAd1Show = 5; break;
            case Ads.BannerDue: c.m_TimeCountForInterstitialShow = 0; c.m_TimeCountForBannerAd1Show = 5; break;
        }
    }

    // the journey's end (a crash or a clear), what the ads allow → the states after play: state, time scale, panels, seconds it lasts (0: it is where the journey stops)
    public static TheoryData<bool, Ads, string[]> Journeys => new()
    {
        { true, Ads.AdFree, ["GAME_OVER_____START 1 AdBackGroundPanel 1", "GAME_OVER_____SHOW_GAME_OVER_TEXT 1 AdBackGroundPanel GameOverPanel 1", "GAME_OVER_____SHOW_MENU 0 GameOverPanel 0"] },
        { true, Ads.InterstitialDue, ["GAME_OVER_____START 1 AdBackGroundPanel 1", "GAME_OVER_____SHOW_GAME_OVER_TEXT 1 AdBackGroundPanel GameOverPanel 1", "GAME_OVER_____INTERSTITIAL_SHOW_START 1  1", "GAME_OVER_____SHOW_MENU 0 GameOverPanel 0"] },
        { true, Ads.BannerDue, ["GAME_OVER_____START 1 AdBackGroundPanel 1", "GAME_OVER_____SHOW_GAME_OVER_TEXT 1 AdBackGroundPanel GameOverPanel 1", "GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON 1  2", "AD_SHOW_WITH_CLOSE_BUTTON 0 AdBackGroundPanel AdShowPanel 0"] },
        { false, Ads.AdFree, ["PLAYING_AFTER_30_SEC 1  0", "CLEAR_____START 1  1", "CLEAR_____SHOW_CLEAR_TEXT 1 GameClearPanel 2", "CLEAR_____SHOW_MENU 0 GameClearPanel 0"] },
        { false, Ads.InterstitialDue, ["PLAYING_AFTER_30_SEC 1  0", "CLEAR_____START 1  1", "CLEAR_____SHOW_CLEAR_TEXT 1 GameClearPanel 2", "CLEAR_____INTERSTITIAL_SHOW_START 1  1", "CLEAR_____SHOW_MENU 0 GameClearPanel 0"] },
        { false, Ads.BannerDue, ["PLAYING_AFTER_30_SEC 1  0", "CLEAR_____START 1  1", "CLEAR_____SHOW_CLEAR_TEXT 1 GameClearPanel 2", "CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON 1  2", "AD_SHOW_WITH_CLOSE_BUTTON 0 AdBackGroundPanel AdShowPanel 0"] },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void A_journey_through_the_game_passes_its_states_with_their_panels_clocks_and_delays(bool crash, Ads ads, string[] after)
    {
        using var f = new FlowWorld();
        var seen = ToPlay(f);
        f.Host.Step(30);
        SetAds(ads);
        if (crash) MissileOnThePlane();
        // the test level has no shooters: past the goal time the field is empty and the level is cleared
        var last = after[^1].Split(' ')[0];
        // The last expected entry names the state to stop at, being the text before its first
        // space. The ad counters are set again before every frame so that they hold the chosen
        // values when the attempt ends, whatever happens to them during play; the ad-free stamp
        // needs setting just once.
        Follow(f, seen, Enum.Parse<GameState>(last), eachFrame: ads == Ads.AdFree ? null : () => SetAds(ads));

        // Drops the menus and the PLAYING entry itself, so index i here lines up with index i of
        // the expected states.
        var got = seen.SkipWhile(x => x.State != GameState.PLAYING).Skip(1).ToList();
        // Cuts the trailing seconds off each expected text. "CLEAR_____START 1  1" becomes
        // "CLEAR_____START 1 ", whose final space matches the empty panel list in the text built
        // from the journey; this is why entries without panels need two spaces before the seconds.
        Assert.Equal(after.Select(a => a[..a.LastIndexOf(' ')]), got.Select(x => $"{x.State} {x.TimeScale} {x.Panels}"));
        // a timed state lasts its delay in real time, moving on in the first frame strictly past it
        for (int i = 0; i < after.Length - 1; i++)
        {
            // One second means 60 or 61 recorded frames, two seconds 120 or 121. The final state
            // is left out because the journey stops on entering it, and an entry of 0 seconds has
            // its duration unchecked.
            int seconds = int.Parse(after[i][(after[i].LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (seconds > 0) Assert.InRange(got[i].Frames, seconds * 60, seconds * 60 + 1);
        }
    }

    [Fact]
    public void The_skip_after_a_crash_goes_through_the_rewarded_ad_to_its_panel()
    {
        using var f = new FlowWorld();
        var seen = ToPlay(f);
        // With ads ruled out, the crash leads to the game-over menu without an ad state in
        // between, and that menu holds the skip button.
        SetAds(Ads.AdFree);
        MissileOnThePlane();
        Follow(f, seen, GameState.GAME_OVER_____SHOW_MENU);
        // Emptied so that seen[0] is the state entered by the skip button, which the one-second
        // check below measures.
        seen.Clear();
        Press(f, seen, MenuPaths.Over + "AllButtons/SkipButton");
        Follow(f, seen, GameState.AFTER_REWARDED_VIDEO, 600);
        Assert.Equal(GameState.REWARD_INTERSTITIAL_SHOW_START, seen[0].State);
        Assert.InRange(seen[0].Frames, 60, 61);
        Assert.Equal((GameState.AFTER_REWARDED_VIDEO, 0f, "AfterRewardedVideoPanel"), (seen[^1].State, seen[^1].TimeScale, seen[^1].Panels));
        Press(f, seen, MenuPaths.AfterVideo + "NextLevelButton");
        Assert.Equal((GameState.PLAYING, 1f, "ButtonPanel"), (seen[^1].State, seen[^1].TimeScale, seen[^1].Panels));
    }

    [Fact]
    public void Pausing_freezes_play_behind_the_pause_menu_and_resuming_brings_the_buttons_back()
    {
        using var f = new FlowWorld();
        var seen = ToPlay(f);
        f.Host.Step(10);
        Press(f, seen, MenuPaths.Hud + "PauseButton");
        Press(f, seen, MenuPaths.Pause + "ResumeButton");
        // The first four entries are the way into play. The ten frames stepped before the pause
        // were not noted, so they add nothing to the list.
        Assert.Equal([("PAUSE", 0f, "PauseMenuPanel"), ("PLAYING", 1f, "ButtonPanel")], seen.Skip(4).Select(x => (x.State.ToString(), x.TimeScale, x.Panels)));
    }

    [Theory]
    [InlineData(GameState.TOUCH_WAIT)]
    [InlineData(GameState.LOADING)]
    [InlineData(GameState.WAITING)]
    [InlineData(GameState.START_CONFIRM)]
    [InlineData((GameState)99)]
    public void A_state_the_game_never_enters_hides_every_panel_and_changes_nothing_else(GameState state)
    {
        using var f = new FlowWorld();
        // A loaded level in play gives the forced state a known predecessor, so the last-state and
        // panel checks have something to show.
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(3);
        // Half speed differs from the 0 and 1 that the journeys' states have, so any write to the
        // time scale would show.
        GameTime.TimeScale = 0.5f;
        // No frame runs between this reading and the state change, so the stamp of the change must
        // equal it exactly.
        float changeTime = GameTime.RealTimeSinceStartup;
        GameControllerScript.setCurrentGameState(state);
        Assert.Equal(state, Global.m_CurrentGameState);
        Assert.Equal(GameState.PLAYING, Global.m_LastGameState);
        Assert.Equal(changeTime, Global.m_LastStateChangedTime);
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.DoesNotContain(StartupTests.AllPanels(), p => p!.ActiveSelf);
        // Two seconds of frames show that no timer carries the game out of this state.
        f.Host.Step(120);
        Assert.Equal(state, Global.m_CurrentGameState);
    }

    [Fact]
    public void Re_entering_the_level_browser_restarts_its_clock_and_preview()
    {
        using var f = new FlowWorld();
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        var panel = Global.m_SelectLevelPanel!.GetComponent<SelectLevelPanelScript>()!;
        f.Host.Step(30);
        // Both values are made non-zero so that the zeros below prove a reset. Setting the state
        // it is already in must count as a real entry: the last state becomes SELECT_LEVEL too,
        // and the elapsed time is exactly 0 because no frame has run since.
        panel.m_PauseFlag = 1;
        panel.m_Time = 1.5f;
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        Assert.Equal(GameState.SELECT_LEVEL, Global.m_LastGameState);
        Assert.Equal(0, panel.m_PauseFlag);
        Assert.Equal(0f, panel.m_Time);
        Assert.Equal(0f, GameControllerScript.getElapsedTimeFromsStateChanged());
        Assert.True(Global.m_SelectLevelPanel.ActiveSelf);
    }

    // the clear and game-over panels' parts, switched by the sequence's states
    [Theory]
    [InlineData(Global.DifficultyMode.NORMAL, 5, 0, true)]
    [InlineData(Global.DifficultyMode.NORMAL, 47, 0, false)]
    [InlineData(Global.DifficultyMode.HARD, 0, 47, false)]
    [InlineData(Global.DifficultyMode.HARD, 47, 46, true)]
    public void The_clear_menu_shows_the_next_level_button_except_after_the_last_level(Global.DifficultyMode mode, int normal, int hard, bool next)
    {
        using var f = new FlowWorld();
        var clear = Global.m_GameClearPanel!.GetComponent<GameClearPanelScript>()!;
        var (text, buttons, nextButton) = GiveClearPanelParts(f, clear);
        // Both level numbers are set so that each case shows which one counts. In hard, 47 and 46
        // still show the button because the hard number is 46, while 0 and 47 hide it. Level
        // number 47 is the last in both modes.
        Global.m_DifficultyMode = mode;
        Global.m_LevelNum = normal;
        Global.m_LevelNum_Hard = hard;

        GameControllerScript.setCurrentGameState(GameState.CLEAR_____SHOW_CLEAR_TEXT);
        Assert.True(text.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
        // The banner state hides the text, so finding it active in the menu proves that the menu
        // state turned it back on.
        GameControllerScript.setCurrentGameState(GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON);
        Assert.False(text.ActiveSelf);
        GameControllerScript.setCurrentGameState(GameState.CLEAR_____SHOW_MENU);
        Assert.True(text.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Assert.Equal(next, nextButton.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_easy_the_next_level_button_keeps_its_visibility(bool before)
    {
        using var f = new FlowWorld();
        var clear = Global.m_GameClearPanel!.GetComponent<GameClearPanelScript>()!;
        var (_, _, nextButton) = GiveClearPanelParts(f, clear);
        // Level 47 would hide the button under the normal rule. Starting from both values shows
        // that easy neither hides nor shows it.
        nextButton.SetActive(before);
        Global.m_DifficultyMode = Global.DifficultyMode.EASY;
        Global.m_LevelNum = 47;
        GameControllerScript.setCurrentGameState(GameState.CLEAR_____SHOW_MENU);
        Assert.Equal(before, nextButton.ActiveSelf);
    }

    [Fact]
    public void The_game_over_text_shows_first_and_the_buttons_with_the_menu()
    {
        using var f = new FlowWorld();
        var over = Global.m_GameOverPanel!.GetComponent<GameOverPanelScript>()!;
        var text = f.World.Scene.CreateObject("TestGameOverText", Global.m_GameOverPanel);
        var buttons = f.World.Scene.CreateObject("TestAllButtons", Global.m_GameOverPanel);
        // Hidden beforehand, so that the first check proves the state itself shows the text.
        text.SetActive(false);
        over.m_GameOverText = text;
        over.m_AllButtons = buttons;

        GameControllerScript.setCurrentGameState(GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT);
        Assert.True(text.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
        GameControllerScript.setCurrentGameState(GameState.GAME_OVER_____SHOW_MENU);
        Assert.True(text.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
    }

    private static (SceneObject Text, SceneObject Buttons, SceneObject Next) GiveClearPanelParts(FlowWorld f, GameClearPanelScript clear)
    {
        // Parts that the panel already has are kept and only missing ones are created. The button
        // group comes before the next-level button because it is that button's parent.
        clear.m_ClearText ??= f.World.Scene.CreateObject("TestClearText", Global.m_GameClearPanel);
        clear.m_AllButtons ??= f.World.Scene.CreateObject("TestAllButtons", Global.m_GameClearPanel);
        clear.m_NextLevelButton ??= f.World.Scene.CreateObject("TestNextLevelButton", clear.m_AllButtons);
        return (clear.m_ClearText, clear.m_AllButtons, clear.m_NextLevelButton);
    }

    // the state that routes, the ad controller's pacing counters (interstitial, banner 1) → the state it routes to
    [Theory]
    [InlineData(GameState.CLEAR_____SHOW_CLEAR_TEXT, 130f, 5f, GameState.CLEAR_____INTERSTITIAL_SHOW_START)]
    [InlineData(GameState.CLEAR_____SHOW_CLEAR_TEXT, 100f, 5f, GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON)]
    [InlineData(GameState.CLEAR_____SHOW_CLEAR_TEXT, 130f, 0f, GameState.CLEAR_____SHOW_MENU)]
    [InlineData(GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, 130f, 5f, GameState.GAME_OVER_____INTERSTITIAL_SHOW_START)]
    [InlineData(GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, 0f, 0.1f, GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON)]
    [InlineData(GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, 0f, 0f, GameState.GAME_OVER_____SHOW_MENU)]
    public void The_end_of_an_attempt_goes_through_the_ad_checks(GameState state, float interstitialCount, float bannerCount, GameState next)
    {
        using var f = new FlowWorld();
        GameControllerScript.setCurrentGameState(state);
        // Must follow the state change, which stamps this time itself. Five seconds back exceeds
        // the longest delay of two, so a single frame is enough to route.
        Global.m_LastStateChangedTime -= 5; // past any delay
        var ads = AdController.P_Inst!;
        // With the banner counter at 5, an interstitial counter of 130 leads to the interstitial
        // and 100 to the banner. A banner counter of 0 goes straight to the menu even with 130, so
        // the interstitial needs both; 0.1 is already enough for the banner.
        ads.m_TimeCountForInterstitialShow = interstitialCount;
        ads.m_TimeCountForBannerAd1Show = bannerCount;
        f.Host.Step(1);
        Assert.Equal(next, Global.m_CurrentGameState);
    }

    [Fact]
    public void A_timed_state_moves_on_after_the_app_was_in_the_background()
    {
        using var f = new FlowWorld();
        GameControllerScript.setCurrentGameState(GameState.GAME_OVER_____START);
        f.Host.SendPause();
        // Half a second is short of the state's one-second delay, so it must still hold. The 40
        // frames after it make 70 in all, past the 60 needed, and the next state is required once
        // the app has resumed.
        f.Host.Step(30);
        Assert.Equal(GameState.GAME_OVER_____START, Global.m_CurrentGameState);
        f.Host.Step(40);
        f.Host.SendResume();
        Assert.Equal(GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, Global.m_CurrentGameState);
    }

    [Theory]
    [InlineData(GameState.PLAYING, GameState.PAUSE)]
    [InlineData(GameState.PAUSE, GameState.PAUSE)]
    [InlineData(GameState.MAIN_MENU, GameState.MAIN_MENU)]
    [InlineData(GameState.CLEAR_____START, GameState.CLEAR_____START)]
    [InlineData(GameState.PLAYING_AFTER_30_SEC, GameState.PLAYING_AFTER_30_SEC)]
    public void Going_to_the_background_pauses_only_play(GameState before, GameState after)
    {
        using var f = new FlowWorld();
        GameControllerScript.setCurrentGameState(before);
        Global.m_LevelNum = 9;
        f.Host.SendPause();
        Assert.Equal(after, Global.m_CurrentGameState);
        // saved in every state: the sound switch, the current levels and the difficulty
        Assert.True(File.Exists(Path.Combine(f.World.DataDir, Global.m_LevelNumFileName)));
        Assert.True(File.Exists(Path.Combine(f.World.DataDir, Global.m_DifficultyModeFileName)));
        // The clear flags are not part of this save, so their file must not appear in a new data
        // directory.
        Assert.False(File.Exists(Path.Combine(f.World.DataDir, Global.m_ClearFlagFileName)));
        // Resuming must not undo the pause: play stays in PAUSE until the player continues, and
        // the other states stay as they were.
        f.Host.SendResume();
        Assert.Equal(after, Global.m_CurrentGameState);
    }

    [Fact]
    public void Going_to_the_background_before_start_up_keeps_the_saved_progress()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kb-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using (var first = new GameWorld())
        {
            first.Host.Step(1);
            Global.m_LevelNum = 7;
            first.Host.SendPause();
            // Copied while the first world still exists, so that the second one can start from the
            // saved level 7 in a directory of its own.
            foreach (var file in Directory.GetFiles(first.DataDir)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        }
        using var second = new GameWorld(dataDir: dir); // removes the directory when done
        second.Host.SendPause(); // before the first frame: start-up has not run
        second.Host.SendResume();
        second.Host.Step(1);
        Assert.Equal(7, Global.m_LevelNum);
    }

    [Fact]
    public void The_goal_time_passes_on_play_time_and_hides_every_panel()
    {
        using var f = new FlowWorld();
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        Global.m_Time = 29.975f; // a frame and a half short of the goal
        // One step of 1/60 takes the timer to about 29.992, still below 30; the second takes it to
        // about 30.008 and past the goal.
        f.Host.Step(1);
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.False(Global.m_After30secFlag);
        f.Host.Step(1);
        Assert.Equal(GameState.PLAYING_AFTER_30_SEC, Global.m_CurrentGameState);
        Assert.True(Global.m_After30secFlag);
        Assert.DoesNotContain(StartupTests.AllPanels(), p => p!.ActiveSelf);
        float t = Global.m_Time;
        f.Host.Step(1); // the timer stands still after the goal (and the empty field is cleared)
        Assert.Equal(t, Global.m_Time);
    }

    [Fact]
    public void The_play_timer_gains_one_fixed_step_per_frame_only_in_play()
    {
        using var f = new FlowWorld();
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(60);
        // Compared to four decimals because sixty additions of 1/60 in single precision need not
        // sum to exactly 1. The same value after sixty paused frames shows that the pause adds
        // nothing.
        Assert.Equal(1f, Global.m_Time, 4);
        GameControllerScript.setCurrentGameState(GameState.PAUSE);
        f.Host.Step(60);
        Assert.Equal(1f, Global.m_Time, 4);
    }
}
