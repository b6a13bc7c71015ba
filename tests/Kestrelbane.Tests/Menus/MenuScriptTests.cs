/*
 * Drives the menu, HUD, pause and result panels of a running game and checks the labels, pictures
 * and game state they leave behind. A test builds its own GameWorld, steps one frame, writes the
 * static globals its case needs, then either shows a panel and presses its buttons by path or
 * calls the panel script directly. Show runs a frame of its own, so a value that this frame could
 * change is written after it, and a value that the first showing must pick up is written before
 * it. Expected results are read back from the same globals and from the scene objects under the
 * paths in MenuPaths.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

public sealed class MenuScriptTests
{
    /// <summary>
    /// The modes are HARD 0, NORMAL 1 and EASY 2, and both arrows swap 0 and 1. From EASY the right
    /// arrow leads to NORMAL and the left one to HARD. In the row 0 with "LR" the first press gives
    /// NORMAL and the second returns to HARD.
    /// </summary>
    [Theory]
    // stored mode, arrows pressed (R/L), label shown, mode after
    [InlineData(1, "", "NORMAL", 1)]
    [InlineData(1, "R", "HARD", 0)]
    [InlineData(1, "RR", "NORMAL", 1)]
    [InlineData(0, "LR", "HARD", 0)]
    [InlineData(2, "", "EASY", 2)]
    [InlineData(2, "R", "NORMAL", 1)]
    [InlineData(2, "L", "HARD", 0)]
    [InlineData(7, "", "NORMAL", 7)]   // outside 0..2: the label keeps its scene text, the arrows do nothing
    [InlineData(7, "RL", "NORMAL", 7)]
    public void The_main_menu_shows_the_stored_mode_and_the_arrows_toggle_hard_and_normal(int stored, string presses, string label, int after)
    {
        using var w = new GameWorld();
        w.Host.Step();
        // The cast does not check the range, so 7 reaches the panel as an undefined mode.
        m_DifficultyMode = (DifficultyMode)stored;
        w.Show("--MainMenuPanel--");
        // Called again after Show so that the label is built from the mode just stored; with no
        // presses this call alone decides the text.
        w.Script<MainMenuPanelScript>("--MainMenuPanel--").setInitialSettings();
        foreach (char c in presses) w.Press(Main + (c == 'R' ? "ModePlate/RightArrowButton" : "ModePlate/LeftArrowButton"));
        Assert.Equal(label, w.Text(Main + "ModePlate/DifficultyText"));
        Assert.Equal((DifficultyMode)after, m_DifficultyMode);
    }

    [Fact]
    public void Mode_labels_take_their_modes_colour()
    {
        // No mode is stored here. One right press ends in HARD only when the world starts in
        // NORMAL, since EASY would go to NORMAL, so the check of the mode below also proves the
        // starting point.
        using var w = new GameWorld();
        w.Host.Step();
        w.Show("--MainMenuPanel--");
        var label = w.Host.Find(Main + "ModePlate/DifficultyText")!.GetComponent<TextLabel>()!;
        // Read before the press, because the same label object is recoloured and its old colour
        // would be lost.
        var normal = label.Colour;
        w.Press(Main + "ModePlate/RightArrowButton");
        w.Host.Step();
        Assert.Equal(DifficultyMode.HARD, m_DifficultyMode);
        Assert.NotEqual(normal, label.Colour);
        // The expected colour comes from the HARD button of the difficulty panel, so the two
        // panels must agree and a new palette needs no change here.
        Assert.Equal(w.Host.Find(Difficulty + "HardButton/Title")!.GetComponent<TextLabel>()!.Colour, label.Colour);
    }

    /// <summary>
    /// The share is the count of set flags below index 48, divided by 48 and cut to a whole
    /// percent, then padded to three places. 47 of 48 is 97.9 and shows " 97%"; index 0 alone is
    /// 2.08 and shows "  2%". The flag arrays must be longer than the level count, as index 99 is
    /// written too.
    /// </summary>
    public static TheoryData<int[], int[], string, string> Percentages => new()
    {
        { [], [], "  0%", "  0%" },
        { Enumerable.Range(0, 48).ToArray(), Enumerable.Range(0, 12).ToArray(), "100%", " 25%" },
        { [0, 60], [5, 60, 99], "  2%", "  2%" },   // entries past 47 never count
        { Enumerable.Range(0, 24).ToArray(), Enumerable.Range(0, 47).ToArray(), " 50%", " 97%" },
    };

    [Theory, MemberData(nameof(Percentages))]
    public void The_difficulty_selection_shows_the_cleared_share_of_each_mode(int[] hard, int[] normal, string hardText, string normalText)
    {
        using var w = new GameWorld();
        w.Host.Step();
        // The flags are written before the panel is shown and initialised, because the percentages
        // are worked out from them at that point.
        foreach (int i in hard) m_ClearFlag_Hard[i] = 1;
        foreach (int i in normal) m_ClearFlag_Normal[i] = 1;
        w.Show("--SelectDifficultyPanel--");
        w.Script<SelectDifficultyPanelScript>("--SelectDifficultyPanel--").setInitialSettings();
        Assert.Equal(hardText, w.Text(Difficulty + "HardButton/Percentage"));
        Assert.Equal(normalText, w.Text(Difficulty + "NormalButton/Percentage"));
    }

    /// <summary>
    /// HARD and NORMAL each switch on their own marker and switch off the other. EASY is tried with
    /// both opposite starting pairs, so code that wrote a fixed pair would fail one of the two
    /// rows.
    /// </summary>
    [Theory]
    // mode, markers before (hard, normal), markers after
    [InlineData(0, false, true, true, false)]
    [InlineData(1, true, false, false, true)]
    [InlineData(2, true, false, true, false)]   // EASY leaves both as they were
    [InlineData(2, false, true, false, true)]
    public void The_chosen_mode_marker_follows_the_mode_and_easy_leaves_it(int mode, bool hardBefore, bool normalBefore, bool hardAfter, bool normalAfter)
    {
        using var w = new GameWorld();
        w.Host.Step();
        w.Show("--SelectDifficultyPanel--");
        var panel = w.Script<SelectDifficultyPanelScript>("--SelectDifficultyPanel--");
        // Set after Show, so the frame that Show runs cannot disturb the starting markers.
        panel.m_Arrow_Hard!.Enabled = hardBefore;
        panel.m_Arrow_Normal!.Enabled = normalBefore;
        m_DifficultyMode = (DifficultyMode)mode;
        panel.setInitialSettings();
        Assert.Equal((hardAfter, normalAfter), (panel.m_Arrow_Hard.Enabled, panel.m_Arrow_Normal.Enabled));
    }

    /// <summary>
    /// The pressed button decides the mode, and the new mode decides which stored index is shown:
    /// m_LevelNum for NORMAL, m_LevelNum_Hard for HARD. With 4 and 9 stored, HardButton shows 9 and
    /// NormalButton shows 4. Index 75 lies outside the 48 levels and becomes 0.
    /// </summary>
    [Theory]
    // stored mode, stored level index of each mode, button, mode after, shown index
    [InlineData(1, 4, 9, "HardButton", 0, 9)]
    [InlineData(0, 4, 9, "NormalButton", 1, 4)]
    [InlineData(9, 4, 9, "HardButton", 0, 9)]   // an out-of-range stored mode still leads to a valid one
    [InlineData(1, 75, 9, "NormalButton", 1, 0)]  // a damaged stored index shows the level that loading plays
    public void The_mode_buttons_open_the_level_selection_on_the_modes_current_level(int stored, int normal, int hard, string button, int mode, int shown)
    {
        using var w = new GameWorld();
        w.Host.Step();
        m_DifficultyMode = (DifficultyMode)stored;
        m_LevelNum = normal;
        m_LevelNum_Hard = hard;
        w.Show("--SelectDifficultyPanel--");
        w.Press(Difficulty + button);
        Assert.Equal((DifficultyMode)mode, m_DifficultyMode);
        // This is the level selection's own static index, separate from the global m_LevelNum that
        // was set above.
        Assert.Equal(shown, SelectLevelPanelScript.m_LevelNum);
        Assert.Equal(GameState.SELECT_LEVEL, m_CurrentGameState);
    }

    /// <summary>
    /// Single steps wrap and steps of ten stop at the ends. With a maximum of 20, Next from 20
    /// gives 0, while Next2 from 15 would reach 25 and stops at 20, and Prev2 from 5 stops at 0.
    /// With a maximum of 0 the four buttons stay on level 0.
    /// </summary>
    [Theory]
    // maximum, shown index, button, new index
    [InlineData(0, 0, "NextButton", 0)]
    [InlineData(0, 0, "PrevButton", 0)]
    [InlineData(0, 0, "Next2Button", 0)]
    [InlineData(0, 0, "Prev2Button", 0)]
    [InlineData(47, 47, "NextButton", 0)]
    [InlineData(47, 0, "PrevButton", 47)]
    [InlineData(47, 40, "Next2Button", 47)]
    [InlineData(47, 30, "Next2Button", 40)]
    [InlineData(20, 15, "Next2Button", 20)]
    [InlineData(20, 20, "NextButton", 0)]
    [InlineData(20, 19, "NextButton", 20)]
    [InlineData(20, 5, "Prev2Button", 0)]
    [InlineData(20, 15, "Prev2Button", 5)]
    [InlineData(20, 7, "PrevButton", 6)]
    [InlineData(20, 30, "Next2Button", 20)]   // a shown index above the maximum moves down to it
    [InlineData(80, 47, "NextButton", 0)]     // a damaged stored maximum is kept to the 48 levels
    [InlineData(80, 0, "PrevButton", 47)]
    public void Level_navigation_keeps_to_the_unlocked_levels_and_wraps(int max, int shown, string button, int expected)
    {
        using var w = new GameWorld();
        w.Host.Step();
        m_DifficultyMode = DifficultyMode.NORMAL;
        m_CouldPlayLevelNumMax = max;
        w.Show("--SelectLevelPanel--");
        var panel = w.Script<SelectLevelPanelScript>("--SelectLevelPanel--");
        panel.setInitialSettings();
        // Written after setInitialSettings, so that the call cannot replace the index the case
        // starts from.
        SelectLevelPanelScript.m_LevelNum = shown;
        w.Press(Levels + "BottomPlate/" + button);
        Assert.Equal(expected, SelectLevelPanelScript.m_LevelNum);
        Assert.Equal(GameState.SELECT_LEVEL, m_CurrentGameState);
        // Refreshes the text directly, so the check below does not depend on a frame having
        // passed. The label counts from one with three digits: index 47 reads LEVEL 048.
        panel.refreshLevelNumText();
        Assert.Equal($"LEVEL {expected + 1:D3}", w.Text(Levels + "TopPlate/LevelNumText"));
    }

    [Theory]
    // mode, level cleared in NORMAL only at index 3; shown index; marker and stars expected
    [InlineData(1, 3, true)]
    [InlineData(0, 3, false)]
    [InlineData(1, 4, false)]
    public void The_cleared_marker_and_stars_follow_the_mode(int mode, int shown, bool cleared)
    {
        using var w = new GameWorld();
        w.Host.Step();
        // Only the NORMAL array gets a flag, so the HARD row at the same index 3 proves that the
        // panel reads the array of the current mode.
        m_ClearFlag_Normal[3] = 1;
        m_DifficultyMode = (DifficultyMode)mode;
        SelectLevelPanelScript.m_LevelNum = shown;
        w.Show("--SelectLevelPanel--");
        w.Script<SelectLevelPanelScript>("--SelectLevelPanel--").refreshClearText();
        w.Host.Step();
        Assert.Equal(cleared, w.Active(Levels + "TopPlate/ClearText"));
        // Star3 is lit only for three stars and Star1_Empty only for none, so these two checks
        // tell a full row from an empty one.
        Assert.Equal(cleared, w.Active(Levels + "TopPlate/Star3"));
        Assert.Equal(!cleared, w.Active(Levels + "TopPlate/Star1_Empty"));
        Assert.Equal(mode == 0 ? "HARD" : "NORMAL", w.Text(Levels + "TopPlate/DifficultyText"));
    }

    /// <summary>
    /// For n stars the first n filled pictures are on, and each empty picture is the opposite of
    /// its filled twin. With n = 2 that is Star1, Star2 and Star3_Empty.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, true, true, true)]
    [InlineData(1, true, false, false, false, true, true)]
    [InlineData(2, true, true, false, false, false, true)]
    [InlineData(3, true, true, true, false, false, false)]
    public void setStarNum_shows_filled_and_empty_stars(int n, bool s1, bool s2, bool s3, bool e1, bool e2, bool e3)
    {
        using var w = new GameWorld();
        w.Host.Step();
        var panel = w.Script<SelectLevelPanelScript>("--SelectLevelPanel--");
        panel.setStarNum(n);
        panel.setStarNum(7); // any other number changes nothing
        Assert.Equal((s1, s2, s3, e1, e2, e3), (panel.m_Star1!.ActiveSelf, panel.m_Star2!.ActiveSelf, panel.m_Star3!.ActiveSelf,
            panel.m_Star1_Empty!.ActiveSelf, panel.m_Star2_Empty!.ActiveSelf, panel.m_Star3_Empty!.ActiveSelf));
    }

    [Fact]
    public void The_preview_runs_two_seconds_of_frames_then_freezes()
    {
        using var w = new GameWorld();
        w.Host.Step();
        w.Show("--SelectLevelPanel--");
        var panel = w.Script<SelectLevelPanelScript>("--SelectLevelPanel--");
        // The timer, flag and time scale are reset after Show, because the frame it runs would
        // otherwise count towards the two seconds.
        panel.m_PauseFlag = 0;
        panel.m_Time = 0;
        GameTime.TimeScale = 1;
        w.Host.Step(120);   // 120 × 1/60 is not above 2
        Assert.Equal(0, panel.m_PauseFlag);
        Assert.Equal(1f, GameTime.TimeScale);
        // Frame 121 brings the time to about 2.017 seconds, the first value above 2, and sets both
        // the pause flag and a time scale of 0.
        w.Host.Step(1);
        Assert.Equal(1, panel.m_PauseFlag);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    /// <summary>
    /// In HARD and NORMAL the new maximum is the larger of the old one and level + 1, held at 47.
    /// Level 5 turns 3 into 6 but leaves 9 alone, and level 47 stays at 47 instead of reaching 48.
    /// EASY changes nothing.
    /// </summary>
    [Theory]
    // mode, level index, maximum before, maximum after
    [InlineData(1, 5, 5, 6)]
    [InlineData(1, 5, 9, 9)]
    [InlineData(0, 5, 3, 6)]
    [InlineData(0, 46, 46, 47)]
    [InlineData(1, 47, 47, 47)]
    [InlineData(2, 5, 5, 5)]
    public void The_skip_raises_the_maximum_only_upward(int mode, int level, int before, int after)
    {
        using var w = new GameWorld();
        w.Host.Step();
        m_DifficultyMode = (DifficultyMode)mode;
        // Both modes get the same level and maximum, so a change to the wrong mode's value shows
        // up in the check of the other maximum.
        m_LevelNum = m_LevelNum_Hard = level;
        m_CouldPlayLevelNumMax = m_CouldPlayLevelNumMax_Hard = before;
        w.Show("--GameOverPanel--");
        // Lines from starting and showing the panel are dropped, so the first line left comes from
        // the press.
        w.LogLines.Clear();
        w.Press(Over + "AllButtons/SkipButton");
        Assert.Equal(after, mode == 0 ? m_CouldPlayLevelNumMax_Hard : m_CouldPlayLevelNumMax);
        Assert.Equal(before, mode == 0 ? m_CouldPlayLevelNumMax : m_CouldPlayLevelNumMax_Hard);
        Assert.Equal("skip", w.LogLines.First());
        Assert.Equal(GameState.REWARD_INTERSTITIAL_SHOW_START, m_CurrentGameState);
        // Turns the flags into the indexes of cleared levels, with -1 for the rest. Skipping opens
        // the next level but must not mark the skipped one as cleared.
        Assert.DoesNotContain(level, mode == 0 ? m_ClearFlag_Hard.Select((f, i) => f == 1 ? i : -1) : m_ClearFlag_Normal.Select((f, i) => f == 1 ? i : -1));
    }

    /// <summary>
    /// The previous state picks the menu: the game-over sequence returns to its own menu. MAIN_MENU
    /// belongs to neither sequence and ends in the clear menu like the clear sequence does.
    /// </summary>
    [Theory]
    [InlineData(GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, GameState.GAME_OVER_____SHOW_MENU)]
    [InlineData(GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, GameState.CLEAR_____SHOW_MENU)]
    [InlineData(GameState.MAIN_MENU, GameState.CLEAR_____SHOW_MENU)]
    public void The_ad_panels_close_button_goes_to_the_menu_of_the_sequence_it_came_from(GameState last, GameState expected)
    {
        using var w = new GameWorld();
        w.Host.Step();
        w.Show("--AdShowPanel--");
        m_LastGameState = last;
        m_CurrentGameState = GameState.AD_SHOW_WITH_CLOSE_BUTTON;
        w.Press(AdShow + "CloseButton");
        Assert.Equal(expected, m_CurrentGameState);
    }

    /// <summary>
    /// The time left is goal minus time, rounded down to whole seconds. 30 - 0.01 is 29.99 and
    /// shows 00:29, and 90 - 31 is 59 and shows 00:59.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, "00:30")]
    [InlineData(30f, 0.01f, "00:29")]
    [InlineData(30f, 29.5f, "00:00")]
    [InlineData(90f, 0f, "01:30")]
    [InlineData(90f, 31f, "00:59")]
    public void The_hud_shows_the_time_left_in_minutes_and_seconds(float goal, float time, string expected)
    {
        using var w = new GameWorld();
        w.Host.Step();
        w.Show("--ButtonPanel--");
        m_GoalTime = goal;
        m_Time = time;
        // The frame inside Show used the earlier times, so another one is needed to redraw the
        // label. The row 30 and 0 reads 00:30 only when the text is made from a time that has not
        // yet moved on.
        w.Host.Step();
        Assert.Equal(expected, w.Text(Hud + "TimePlate/TimeText"));
    }

    [Fact]
    public void The_time_text_is_made_once_per_shown_value()
    {
        using var w = new GameWorld();
        w.Host.Step();
        var hud = w.Script<ButtonPanelScript>("--ButtonPanel--");
        string a = hud.remainingTimeText(30, 0.2f);
        // 29.8 and 29.3 seconds both round down to 29, so the very same string object must come
        // back and no new one is made while the shown second stays the same.
        Assert.Same(a, hud.remainingTimeText(30, 0.7f));
        Assert.Equal("00:29", a);
        Assert.Equal("00:28", hud.remainingTimeText(30, 1.2f));
        // 900 - 294.5 is 605.5, cut to 605 seconds, which is 10 minutes and 5 seconds.
        Assert.Equal("10:05", hud.remainingTimeText(900, 294.5f));
    }

    /// <summary>
    /// Only the value 1 counts as sound on. A press turns 1 into 0 and any other tested value into
    /// 1, so a stored 5 becomes a normal flag after one press.
    /// </summary>
    [Theory]
    // sound flag at the first showing, picture on?, flag after one press, picture on after the press
    [InlineData(1, true, 0, false)]
    [InlineData(0, false, 1, true)]
    [InlineData(5, false, 1, true)]   // any other stored value shows the off picture; the first press turns sound on
    public void The_sound_switch_shows_and_flips_the_sound_flag(int flag, bool onBefore, int flagAfter, bool onAfter)
    {
        using var w = new GameWorld();
        w.Host.Step();
        // Set before Show, because the pictures are checked on the panel's first showing, ahead of
        // any press.
        SoundController.P_Inst!.P_SoundFlag = flag;
        w.Show("--ButtonPanel--");
        Assert.Equal((onBefore, !onBefore), (w.Active(Hud + "SoundButton/SoundOnImage"), w.Active(Hud + "SoundButton/SoundOffImage")));
        w.Press(Hud + "SoundButton");
        Assert.Equal(flagAfter, SoundController.P_Inst.P_SoundFlag);
        Assert.Equal((onAfter, !onAfter), (w.Active(Hud + "SoundButton/SoundOnImage"), w.Active(Hud + "SoundButton/SoundOffImage")));
    }

    /// <summary>
    /// The previous state decides: PLAYING lets Resume go back to play, while with
    /// PLAYING_AFTER_30_SEC the press leaves the game in PAUSE.
    /// </summary>
    [Theory]
    [InlineData(GameState.PLAYING, GameState.PLAYING)]
    [InlineData(GameState.PLAYING_AFTER_30_SEC, GameState.PAUSE)]
    public void Resume_returns_to_play_only_from_a_pause_of_play(GameState last, GameState expected)
    {
        using var w = new GameWorld();
        w.Host.Step();
        w.Show("--PauseMenuPanel--");
        m_LastGameState = last;
        m_CurrentGameState = GameState.PAUSE;
        w.Press(Pause + "ResumeButton");
        Assert.Equal(expected, m_CurrentGameState);
    }

    [Theory]
    // mode, level indexes (normal, hard), expected shown index or -1 when the button does nothing
    [InlineData(0, 3, 12, 12)]
    [InlineData(1, 3, 12, 3)]
    [InlineData(2, 3, 12, -1)]
    public void Level_select_from_the_pause_menu_previews_the_level_being_played(int mode, int normal, int hard, int shown)
    {
        using var w = new GameWorld();
        w.Host.Step();
        m_DifficultyMode = (DifficultyMode)mode;
        m_LevelNum = normal;
        m_LevelNum_Hard = hard;
        // 30 differs from both level indexes, so an untouched index can be told from one copied
        // from either mode.
        SelectLevelPanelScript.m_LevelNum = 30;
        m_CurrentGameState = GameState.PAUSE;
        w.Show("--PauseMenuPanel--");
        w.Press(Pause + "SeleceLevelButton");
        Assert.Equal(shown < 0 ? 30 : shown, SelectLevelPanelScript.m_LevelNum);
        Assert.Equal(shown < 0 ? GameState.PAUSE : GameState.SELECT_LEVEL, m_CurrentGameState);
    }

    /// <summary>
    /// Index 47 is the last level: there the message of the current mode appears, and the skip is
    /// hidden because no level follows. The word depends on the mode alone, GREAT! for HARD and
    /// CLEAR! for NORMAL.
    /// </summary>
    [Theory]
    // mode, level index, banner word, hard message, normal message, skip button shown
    [InlineData(1, 47, "CLEAR!", false, true, false)]
    [InlineData(0, 47, "GREAT!", true, false, false)]
    [InlineData(1, 46, "CLEAR!", false, false, true)]
    [InlineData(0, 0, "GREAT!", false, false, true)]
    public void Result_panels_show_the_word_the_all_levels_message_and_the_skip(int mode, int level, string word, bool hardMsg, bool normalMsg, bool skip)
    {
        using var w = new GameWorld();
        w.Host.Step();
        m_DifficultyMode = (DifficultyMode)mode;
        m_LevelNum = m_LevelNum_Hard = level;
        // The scripts are called directly without Show, so the results come from these calls and
        // not from a frame of the shown panel.
        var clear = w.Script<GameClearPanelScript>("--GameClearPanel--");
        clear.setInitialSettings();
        clear.setAllLevelClearMessage();
        Assert.Equal(word, w.Text(Clear + "ClearText/ClearTextString"));
        Assert.Equal((hardMsg, normalMsg), (w.Active(Clear + "AllButtons/Message_Hard"), w.Active(Clear + "AllButtons/Message_Normal")));
        var over = w.Script<GameOverPanelScript>("--GameOverPanel--");
        over.setButtons();
        Assert.Equal(skip, w.Active(Over + "AllButtons/SkipButton"));
    }

    [Fact]
    public void In_easy_the_level_buttons_of_the_result_panels_do_nothing_and_main_menu_works()
    {
        using var w = new GameWorld();
        w.Host.Step();
        m_DifficultyMode = DifficultyMode.EASY;
        w.Show("--GameClearPanel--");
        // Set after Show, so the frame it runs cannot move the game on before the first press.
        m_CurrentGameState = GameState.CLEAR_____SHOW_MENU;
        foreach (var b in new[] { "NextLevelButton", "RestartButton", "SeleceLevelButton" })
        {
            w.Press(Clear + "AllButtons/" + b);
            // Checked after each press and not once at the end, so a button that changes the state
            // is caught even if a later one would set it back.
            Assert.Equal(GameState.CLEAR_____SHOW_MENU, m_CurrentGameState);
        }
        w.Press(Clear + "AllButtons/MainMenuButton");
        Assert.Equal(GameState.MAIN_MENU, m_CurrentGameState);
    }

    [Fact]
    public void The_link_buttons_open_the_four_https_pages_and_a_failure_is_one_log_line_and_a_notice()
    {
        using var w = new GameWorld();
        w.Host.Step();
        var opened = new List<string>();
        // Replaces the launcher with a recorder that reports success, so no browser opens and the
        // order of the addresses can be compared with the order of the presses.
        AppServices.UrlLauncher = u => { opened.Add(u); return true; };
        w.Show("--MainMenuPanel--");
        foreach (var b in new[] { "TwitterButton", "YoutubeButton", "MoreGamesButton", "WriteAReviewButton" }) w.Press(Main + b);
        Assert.Equal([m_TwitterLink, m_YoutubeLink, m_MoreGamesLink, m_AppUrl], opened);
        Assert.All(opened, u => Assert.StartsWith("https://", u));
        Assert.EndsWith("/Brindlewick", opened[0]);
        Assert.Null(ScreenNotice.LastText);

        // The launcher now throws. The exception must be handled behind the button, since one that
        // escaped would end the test at the press.
        AppServices.UrlLauncher = _ => throw new System.ComponentModel.Win32Exception("no browser");
        w.LogLines.Clear();
        w.Show("--PauseMenuPanel--");
        w.Press(Pause + "Links/YoutubeButton");
        Assert.Single(w.LogLines, l => l.Contains("open url failed"));
        Assert.Equal("Couldn't open the link", ScreenNotice.Text);
        // 180 frames of 1/60 second make three seconds, by which time the notice must be gone.
        w.Host.Step(60 * 3); // it goes away by itself
        Assert.Null(ScreenNotice.Text);
    }

    [Theory]
    // key, panel shown, state before, state after
    [InlineData(GameKey.Escape, "--ButtonPanel--", GameState.PLAYING, GameState.PAUSE)]
    [InlineData(GameKey.Escape, "--SelectDifficultyPanel--", GameState.SELECT_DIFFICULTY_LEVEL, GameState.MAIN_MENU)]
    [InlineData(GameKey.Escape, "--SelectLevelPanel--", GameState.SELECT_LEVEL, GameState.SELECT_DIFFICULTY_LEVEL)]
    [InlineData(GameKey.Enter, "--SelectLevelPanel--", GameState.SELECT_LEVEL, GameState.PLAYING)]
    [InlineData(GameKey.Enter, "--MainMenuPanel--", GameState.MAIN_MENU, GameState.SELECT_DIFFICULTY_LEVEL)]
    [InlineData(GameKey.Escape, "--MainMenuPanel--", GameState.MAIN_MENU, GameState.MAIN_MENU)]
    public void Esc_pauses_or_goes_back_and_Enter_starts(GameKey key, string panel, GameState before, GameState after)
    {
        using var w = new GameWorld();
        w.Host.Step();
        // All panels are hidden first, so that panels left open at the start cannot take part in
        // handling the key.
        foreach (var n in PanelNames) w.Host.Find("Canvas/" + n)!.SetActive(false);
        w.Show(panel);
        m_CurrentGameState = before;
        // The key is only queued up for the game here; the step after it lets the frame react, so
        // the state is read after that step.
        w.Host.PressKey(key);
        w.Host.Step();
        Assert.Equal(after, m_CurrentGameState);
    }

    /// <summary>
    /// The upper anchor is 1 minus the inset divided by the height: 80 of 800 gives 0.9. The lower
    /// left corner and the right edge stay at the screen's edges.
    /// </summary>
    [Theory]
    // screen height, top inset, switches in the scene: only top; expected upper-right y
    [InlineData(800, 80, 0.9f)]
    [InlineData(800, 0, 1f)]
    public void The_hud_keeps_below_the_unsafe_top_edge(int height, int top, float expectedTop)
    {
        using var w = new GameWorld(450, height, configure: o => o.SafeInsets = (0, top, 0, 0));
        w.Host.Step();
        w.Show("--ButtonPanel--");
        // Hud ends with a slash for joining child paths; it is cut off to find the SafeArea object
        // itself.
        var r = w.Host.Find(Hud.TrimEnd('/'))!.GetComponent<PanelRect>()!;
        Assert.Equal(new Vec2(0, 0), r.AnchorMin);
        Assert.Equal(1f, r.AnchorMax.X);
        Assert.Equal(expectedTop, r.AnchorMax.Y, 4);
    }

    [Fact]
    public void Safe_area_padding_fits_the_panel_content_to_the_safe_area()
    {
        // The insets are left, top, right and bottom. On 540 × 960 they give 27/540 = 0.05 and
        // 48/960 = 0.05 for the lower corner, and 1 - 54/540 = 0.9 and 1 - 96/960 = 0.9 for the
        // upper one.
        using var w = new GameWorld(540, 960, configure: o => o.SafeInsets = (27, 96, 54, 48));
        w.Host.Step();
        w.Show("--PauseMenuPanel--");
        var r = w.Host.Find("Canvas/--PauseMenuPanel--/SafeArea")!.GetComponent<PanelRect>()!;
        Assert.Equal(new Vec2(0.05f, 0.05f), r.AnchorMin);
        Assert.Equal(new Vec2(0.9f, 0.9f), r.AnchorMax);
        // With no size offset the anchors alone set the rectangle, so nothing reaches past the
        // safe area.
        Assert.Equal(Vec2.Zero, r.SizeOffset);
    }
}
