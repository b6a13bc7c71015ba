using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

public sealed class StateMachineTests
{
    private const float Unchanged = -1;

    // state, time scale after entry (Unchanged: as it was), the panels shown
    public static TheoryData<GameState, float, string[]> EntryActions => new()
    {
        { GameState.MAIN_MENU, 0, ["--MainMenuPanel--"] },
        { GameState.SELECT_LEVEL, 1, ["--SelectLevelPanel--"] },
        { GameState.SELECT_DIFFICULTY_LEVEL, 1, ["--SelectDifficultyPanel--"] },
        { GameState.TOUCH_WAIT, Unchanged, [] },
        { GameState.PLAYING, 1, ["--ButtonPanel--"] },
        { GameState.PLAYING_AFTER_30_SEC, Unchanged, [] },
        { GameState.PAUSE, 0, ["--PauseMenuPanel--"] },
        { GameState.CLEAR_____START, 1, [] },
        { GameState.CLEAR_____SHOW_CLEAR_TEXT, 1, ["--GameClearPanel--"] },
        { GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, 1, [] },
        { GameState.CLEAR_____INTERSTITIAL_SHOW_START, Unchanged, [] },
        { GameState.CLEAR_____SHOW_MENU, 0, ["--GameClearPanel--"] },
        { GameState.GAME_OVER_____START, 1, ["--AdBackGroundPanel--"] },
        { GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, 1, ["--GameOverPanel--", "--AdBackGroundPanel--"] },
        { GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, 1, [] },
        { GameState.GAME_OVER_____INTERSTITIAL_SHOW_START, Unchanged, [] },
        { GameState.GAME_OVER_____SHOW_MENU, 0, ["--GameOverPanel--"] },
        { GameState.AD_SHOW_WITH_CLOSE_BUTTON, 0, ["--AdShowPanel--", "--AdBackGroundPanel--"] },
        { GameState.REWARD_INTERSTITIAL_SHOW_START, Unchanged, [] },
        { GameState.AFTER_REWARDED_VIDEO, 0, ["--AfterRewardedVideoPanel--"] },
        { (GameState)99, Unchanged, [] },
    };

    [Theory]
    [MemberData(nameof(EntryActions))]
    public void Each_state_sets_the_time_scale_and_shows_only_its_panels(GameState state, float timeScale, string[] shown)
    {
        using var f = new FlowWorld();
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(3);
        GameTime.TimeScale = 0.5f;
        float changeTime = GameTime.RealTimeSinceStartup;

        GameControllerScript.setCurrentGameState(state);

        Assert.Equal(state, Global.m_CurrentGameState);
        Assert.Equal(GameState.PLAYING, Global.m_LastGameState);
        Assert.Equal(changeTime, Global.m_LastStateChangedTime);
        Assert.Equal(timeScale == Unchanged ? 0.5f : timeScale, GameTime.TimeScale);
        var active = StartupTests.AllPanels().Where(p => p!.ActiveSelf).Select(p => p!.Name).Order();
        Assert.Equal(shown.Order(), active);
    }

    [Fact]
    public void Re_entering_the_level_browser_restarts_its_clock_and_preview()
    {
        using var f = new FlowWorld();
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        var panel = Global.m_SelectLevelPanel!.GetComponent<SelectLevelPanelScript>()!;
        f.Host.Step(30);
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
        Global.m_DifficultyMode = mode;
        Global.m_LevelNum = normal;
        Global.m_LevelNum_Hard = hard;

        GameControllerScript.setCurrentGameState(GameState.CLEAR_____SHOW_CLEAR_TEXT);
        Assert.True(text.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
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
        clear.m_ClearText ??= f.World.Scene.CreateObject("TestClearText", Global.m_GameClearPanel);
        clear.m_AllButtons ??= f.World.Scene.CreateObject("TestAllButtons", Global.m_GameClearPanel);
        clear.m_NextLevelButton ??= f.World.Scene.CreateObject("TestNextLevelButton", clear.m_AllButtons);
        return (clear.m_ClearText, clear.m_AllButtons, clear.m_NextLevelButton);
    }

    // state, its delay in seconds, the state it moves on to (no ad controller answers yes: menu targets)
    public static TheoryData<GameState, float, GameState> TimedStates => new()
    {
        { GameState.CLEAR_____START, 1, GameState.CLEAR_____SHOW_CLEAR_TEXT },
        { GameState.CLEAR_____SHOW_CLEAR_TEXT, 2, GameState.CLEAR_____SHOW_MENU },
        { GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, 2, GameState.AD_SHOW_WITH_CLOSE_BUTTON },
        { GameState.CLEAR_____INTERSTITIAL_SHOW_START, 1, GameState.CLEAR_____SHOW_MENU },
        { GameState.GAME_OVER_____START, 1, GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT },
        { GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, 1, GameState.GAME_OVER_____SHOW_MENU },
        { GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, 2, GameState.AD_SHOW_WITH_CLOSE_BUTTON },
        { GameState.GAME_OVER_____INTERSTITIAL_SHOW_START, 1, GameState.GAME_OVER_____SHOW_MENU },
        { GameState.REWARD_INTERSTITIAL_SHOW_START, 1, GameState.AFTER_REWARDED_VIDEO },
    };

    [Theory]
    [MemberData(nameof(TimedStates))]
    public void A_timed_state_moves_on_only_once_its_real_time_is_strictly_past_the_delay(GameState state, float delay, GameState next)
    {
        using var f = new FlowWorld();
        f.Host.Step(88); // about 1.5 s: from here the float arithmetic below is exact for delays of 1 and 2
        InsideTheAdFreeHour(); // the sequences go straight to their menus
        GameControllerScript.setCurrentGameState(state);
        GameTime.TimeScale = 0; // real time, not play time, drives the sequence
        // Place the change so that the frame after next sees an elapsed time of exactly the delay.
        float twoFramesOn = (float)(GameTime.RealTimeSinceStartupPrecise + 2.0 / 60.0);
        Global.m_LastStateChangedTime = twoFramesOn - delay;
        Assert.Equal(delay, twoFramesOn - Global.m_LastStateChangedTime);

        f.Host.Step(2);
        Assert.Equal(delay, GameControllerScript.getElapsedTimeFromsStateChanged());
        Assert.Equal(state, Global.m_CurrentGameState);
        f.Host.Step(1);
        Assert.Equal(next, Global.m_CurrentGameState);
        Assert.Equal(state, Global.m_LastGameState);
    }

    private static void InsideTheAdFreeHour()
    {
        var ads = AdController.P_Inst!;
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(GameTime.Now);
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
        Global.m_LastStateChangedTime -= 5; // past any delay
        var ads = AdController.P_Inst!;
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
        Assert.False(File.Exists(Path.Combine(f.World.DataDir, Global.m_ClearFlagFileName)));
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
        Assert.Equal(1f, Global.m_Time, 4);
        GameControllerScript.setCurrentGameState(GameState.PAUSE);
        f.Host.Step(60);
        Assert.Equal(1f, Global.m_Time, 4);
    }
}
