/*
 * Checks what clearing a level records and which states the game passes through on the way to the
 * clear menu. Both tests load a level, enter PLAYING with the clock just short of 30 seconds, and
 * let host steps carry the game over the goal time. Mode, level numbers, unlock limits, flags and
 * the clock are static fields of Global, so they are set after the world is created and before the
 * first step.
 */
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

public sealed class ClearRecordingTests
{
    // mode, level index, unlock limit before, unlock limit after (of the mode played; EASY: both unchanged)
    [Theory]
    [InlineData(Mode.NORMAL, 0, 0, 1)]
    [InlineData(Mode.NORMAL, 3, 3, 4)]
    [InlineData(Mode.NORMAL, 3, 10, 10)]
    [InlineData(Mode.NORMAL, 46, 46, 47)]
    [InlineData(Mode.NORMAL, 47, 47, 47)]
    [InlineData(Mode.HARD, 5, 5, 6)]
    [InlineData(Mode.HARD, 5, 20, 20)]
    [InlineData(Mode.HARD, 47, 47, 47)]
    [InlineData(Mode.EASY, 3, 3, 3)]
    public void An_empty_field_after_the_goal_time_unlocks_the_next_level_and_sets_the_clear_flag(Mode mode, int level, int limitBefore, int limitAfter)
    {
        using var f = new FlowWorld();
        Global.m_DifficultyMode = mode;
        // EASY gets 7 and 9, which differ from each other and from the loaded level 3, so the last
        // assertions can tell that neither number was overwritten.
        Global.m_LevelNum = mode == Mode.EASY ? 7 : level;
        Global.m_LevelNum_Hard = mode == Mode.EASY ? 9 : level;
        // Both limits start equal, so a write to the limit of the mode not played shows up as a
        // change.
        Global.m_CouldPlayLevelNumMax = limitBefore;
        Global.m_CouldPlayLevelNumMax_Hard = limitBefore;
        GameControllerScript.loadLevel(level, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        Global.m_Time = 29.99f;

        // Each step makes one state change: the first takes the clock past 30 seconds, the second
        // finds the field empty and starts the clear.
        f.Host.Step(1);
        Assert.Equal(GameState.PLAYING_AFTER_30_SEC, Global.m_CurrentGameState);
        f.Host.Step(1);
        Assert.Equal(GameState.CLEAR_____START, Global.m_CurrentGameState);
        // save group 1 is written in every mode, EASY included
        Assert.True(File.Exists(Path.Combine(f.World.DataDir, Global.m_ClearFlagFileName)));
        Assert.True(File.Exists(Path.Combine(f.World.DataDir, Global.m_CouldPlayLevelNumMaxFileName_Hard)));

        int[] normalFlags = Global.m_ClearFlag_Normal, hardFlags = Global.m_ClearFlag_Hard;
        switch (mode)
        {
            case Mode.NORMAL:
                // The limit moves only when the highest open level is cleared: level 3 with limit
                // 3 gives 4, with limit 10 it stays 10. Level 47 leaves it at 47.
                Assert.Equal(limitAfter, Global.m_CouldPlayLevelNumMax);
                Assert.Equal(limitBefore, Global.m_CouldPlayLevelNumMax_Hard);
                Assert.Equal([level], Flagged(normalFlags));
                Assert.Empty(Flagged(hardFlags));
                break;
            case Mode.HARD:
                Assert.Equal(limitAfter, Global.m_CouldPlayLevelNumMax_Hard);
                Assert.Equal(limitBefore, Global.m_CouldPlayLevelNumMax);
                Assert.Equal([level], Flagged(hardFlags));
                Assert.Empty(Flagged(normalFlags));
                break;
            default:
                Assert.Equal(limitBefore, Global.m_CouldPlayLevelNumMax);
                Assert.Equal(limitBefore, Global.m_CouldPlayLevelNumMax_Hard);
                Assert.Empty(Flagged(normalFlags));
                Assert.Empty(Flagged(hardFlags));
                Assert.Equal(7, Global.m_LevelNum);
                Assert.Equal(9, Global.m_LevelNum_Hard);
                break;
        }
    }

    [Fact]
    public void The_clear_sequence_runs_to_the_clear_menu_with_time_frozen()
    {
        using var f = new FlowWorld();
        // Inside the ad-free hour the sequence goes straight to its menu: no banner, no interstitial.
        var ads = AdController.P_Inst!;
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(Kestrelbane.Runtime.GameTime.Now);
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        Global.m_Time = 29.99f;
        var seen = new List<GameState>();
        Assert.True(f.World.StepUntil(() =>
        {
            // Adds a state only when it differs from the last one, so a state that lasts many
            // steps appears once. Adding before the return puts the final state in the list too.
            // PLAYING lasts a single step, so the list can only begin with it if the condition is
            // tried before the first step.
            if (seen.Count == 0 || seen[^1] != Global.m_CurrentGameState) seen.Add(Global.m_CurrentGameState);
            return Global.m_CurrentGameState == GameState.CLEAR_____SHOW_MENU;
        }, 400));
        Assert.Equal([GameState.PLAYING, GameState.PLAYING_AFTER_30_SEC, GameState.CLEAR_____START, GameState.CLEAR_____SHOW_CLEAR_TEXT, GameState.CLEAR_____SHOW_MENU], seen);
        Assert.Equal(0f, Kestrelbane.Runtime.GameTime.TimeScale);
    }

    /// <summary>
    /// Answers the indices of the non-zero flags, so comparing with [level] also proves that no
    /// other level was flagged.
    /// </summary>
    private static int[] Flagged(int[] flags) => Enumerable.Range(0, flags.Length).Where(i => flags[i] != 0).ToArray();
}
