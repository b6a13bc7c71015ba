/*
 * Walks through the menus as a player would, pressing buttons by path and checking the game state,
 * the visible panel and its texts after each step. The long test is a single session: progress
 * made in one part, such as the cleared first level, is what later parts read, so its steps cannot
 * be reordered. The second test starts directly at the game-over menu to check the skip button.
 * Both share the Press helper, which runs one frame after each button so that the change has taken
 * effect.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

public sealed class MenuFlowTests
{
    /// <summary>
    /// Looks at the panel's own switch only, not at whether its parents are active.
    /// </summary>
    private static bool Shown(FlowWorld f, string panelName) => f.Host.Find("Canvas/" + panelName)!.ActiveSelf;

    private static void Press(FlowWorld f, string path)
    {
        // The path is put in the message because a missing or inactive button would otherwise fail
        // without saying which.
        Assert.True(f.Host.PressButton(path), "no live button at " + path);
        f.Host.Step();
    }

    [Fact]
    public void A_player_goes_from_the_main_menu_through_play_pause_game_over_and_clear_to_the_next_level()
    {
        using var f = new FlowWorld();
        // Inside the ad-free hour the end of each attempt goes straight to its menu: no banner, no interstitial.
        var ads = AdController.P_Inst!;
        // Stamping the reward with the present moment opens the ad-free hour; without it the waits
        // for the end menus would also have to pass the ads.
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(GameTime.Now);
        Assert.Equal(GameState.MAIN_MENU, m_CurrentGameState);
        Assert.True(Shown(f, "--MainMenuPanel--"));
        Assert.Equal("NORMAL", f.World.Text(Main + "ModePlate/DifficultyText"));

        Press(f, Main + "SelectLevelButton");
        Assert.Equal(GameState.SELECT_DIFFICULTY_LEVEL, m_CurrentGameState);
        Assert.True(Shown(f, "--SelectDifficultyPanel--"));
        Assert.Equal("  0%", f.World.Text(Difficulty + "NormalButton/Percentage"));

        Press(f, Difficulty + "NormalButton");
        Assert.Equal(GameState.SELECT_LEVEL, m_CurrentGameState);
        Assert.True(Shown(f, "--SelectLevelPanel--"));
        Assert.Equal("LEVEL 001", f.World.Text(Levels + "TopPlate/LevelNumText"));
        Assert.False(f.World.Active(Levels + "TopPlate/ClearText"));

        Press(f, Levels + "BottomPlate/StartButton");
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);
        Assert.True(Shown(f, "--ButtonPanel--"));
        Assert.Equal("00:30", f.World.Text(Hud + "TimePlate/TimeText"));
        f.Host.Step();
        // The clock shows whole seconds left, rounded down, so the first moment past the start
        // already reads 29.
        Assert.Equal("00:29", f.World.Text(Hud + "TimePlate/TimeText"));

        f.Host.Step(30);
        Press(f, Hud + "PauseButton");
        Assert.Equal(GameState.PAUSE, m_CurrentGameState);
        Assert.True(Shown(f, "--PauseMenuPanel--"));
        float pausedAt = m_Time;
        f.Host.Step(30);
        Assert.Equal(pausedAt, m_Time);

        Press(f, Pause + "ResumeButton");
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);
        // Press runs one frame after resuming, so the time moves on by a little; a jump of half a
        // second would mean the paused frames had been counted.
        Assert.True(m_Time > pausedAt && m_Time < pausedAt + 0.1f);

        // an enemy missile on the plane ends the attempt
        var plane = m_Plane!.Transform.WorldPosition;
        // The missile is put right on the plane's position, so the hit does not depend on aim or
        // on the level.
        MissileBlockScript.setMissileBlock(plane.X, plane.Y, 0, 0, 1, 1, ShootBlockScript.MissileShape.SQUARE, BlockColor.RED,
            ShootBlockScript.MissileType.ENEMY, false, false);
        Assert.True(f.World.StepUntil(() => m_CurrentGameState == GameState.GAME_OVER_____SHOW_MENU, 600));
        Assert.True(Shown(f, "--GameOverPanel--"));
        Assert.True(f.World.Active(Over + "AllButtons"));
        Assert.True(f.World.Active(Over + "AllButtons/SkipButton"));

        Press(f, Over + "AllButtons/RestartButton");
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);
        Assert.True(m_Time < 0.1f);

        // the test level has no shooters: past the goal time the field is empty and the level is cleared
        Assert.True(f.World.StepUntil(() => m_CurrentGameState == GameState.CLEAR_____SHOW_MENU, 60 * 40));
        Assert.True(Shown(f, "--GameClearPanel--"));
        Assert.Equal("CLEAR!", f.World.Text(Clear + "ClearText/ClearTextString"));
        Assert.True(f.World.Active(Clear + "AllButtons/NextLevelButton"));
        Assert.Equal(1, m_ClearFlag_Normal[0]);
        // Level numbers count from zero, so 1 means the second level is now open.
        Assert.Equal(1, m_CouldPlayLevelNumMax);

        Press(f, Clear + "AllButtons/NextLevelButton");
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);
        Assert.Equal(1, m_LevelNum);

        // back in the level selection the first level shows its cleared marker and stars
        Press(f, Hud + "PauseButton");
        // A stale value is planted on purpose: the selection has to open at the level being
        // played, index 1, shown as "LEVEL 002".
        SelectLevelPanelScript.m_LevelNum = 0;
        Press(f, Pause + "SeleceLevelButton");
        Assert.Equal("LEVEL 002", f.World.Text(Levels + "TopPlate/LevelNumText"));
        Press(f, Levels + "BottomPlate/PrevButton");
        Assert.Equal("LEVEL 001", f.World.Text(Levels + "TopPlate/LevelNumText"));
        Assert.True(f.World.Active(Levels + "TopPlate/ClearText"));
        Assert.True(f.World.Active(Levels + "TopPlate/Star3"));
        Press(f, Levels + "BottomPlate/MainMenuButton");
        Assert.Equal(GameState.SELECT_DIFFICULTY_LEVEL, m_CurrentGameState);
        // One cleared level reads as 2 percent, padded to the same width as the 0 seen at the
        // start.
        Assert.Equal("  2%", f.World.Text(Difficulty + "NormalButton/Percentage"));
        Press(f, Difficulty + "BackButton");
        Assert.Equal(GameState.MAIN_MENU, m_CurrentGameState);
    }

    [Theory]
    [InlineData(5, 5, "6")]
    [InlineData(5, 9, "9")]
    public void The_skip_saves_the_maximum_and_leads_to_the_next_level(int level, int max, string saved)
    {
        using var f = new FlowWorld();
        m_DifficultyMode = DifficultyMode.NORMAL;
        m_LevelNum = level;
        m_CouldPlayLevelNumMax = max;
        // Setting the state directly skips the attempt itself; level and maximum must be in place
        // before the menu opens.
        GameControllerScript.setCurrentGameState(GameState.GAME_OVER_____SHOW_MENU);
        f.Host.Step();
        Press(f, Over + "AllButtons/SkipButton");
        var bytes = File.ReadAllBytes(Path.Combine(f.World.DataDir, m_CouldPlayLevelNumMaxFileName));
        // The maximum only ever rises: skipping level 5 opens 6, but a maximum of 9 stays. The
        // digits stand just before the last byte of the file, so the text is cut out from the end.
        Assert.Equal(saved, System.Text.Encoding.UTF8.GetString(bytes, bytes.Length - 1 - saved.Length, saved.Length));
        Assert.True(f.World.StepUntil(() => m_CurrentGameState == GameState.AFTER_REWARDED_VIDEO, 120));
        Assert.True(Shown(f, "--AfterRewardedVideoPanel--"));
        Press(f, AfterVideo + "NextLevelButton");
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);
        // The next level follows the one skipped, not the maximum: with 5 and 9 it is 6.
        Assert.Equal(level + 1, m_LevelNum);
    }
}
