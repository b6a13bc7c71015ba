/*
 * Runs level 0 with no input in three difficulty modes and checks that it reaches the game-over
 * menu or the clear menu within 3600 steps. The mode and level are set before the scene is made,
 * and what is checked afterwards depends on which of the two menus came up.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>The game's own first level, started as from the command line and left alone.</summary>
public sealed class PlayThroughTests
{
    [Theory]
    [InlineData(Global.DifficultyMode.NORMAL)]
    [InlineData(Global.DifficultyMode.HARD)]
    [InlineData(Global.DifficultyMode.EASY)]
    public void Level_zero_without_input_ends_in_the_game_over_or_the_clear_menu(Global.DifficultyMode mode)
    {
        using var w = new GameWorld(540, 960, configure: o => o.BeforeScene = () => { GameLaunch.PlayIndex = 0; GameLaunch.Mode = mode; });
        w.Host.Step(1);
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        var plane = Global.m_Plane!;
        var ads = AdController.P_Inst!;
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(GameTime.Now); // no ads in the way

        Assert.True(w.StepUntil(() => Global.m_CurrentGameState is GameState.GAME_OVER_____SHOW_MENU or GameState.CLEAR_____SHOW_MENU, 60 * 60));
        if (Global.m_CurrentGameState == GameState.GAME_OVER_____SHOW_MENU)
        {
            Assert.False(plane.ActiveSelf);
            Assert.Equal(0, Global.m_ClearFlag_Normal[0] + Global.m_ClearFlag_Hard[0]);
        }
        else
        {
            Assert.True(plane.ActiveSelf);
            Assert.True(Global.m_Time > 30);
            // NORMAL and HARD each expect 1 in their own array. An EASY clear is looked up in
            // m_ClearFlag_Normal and must leave it at 0, so clearing on EASY does not count as a
            // normal clear.
            Assert.Equal(mode == Global.DifficultyMode.EASY ? 0 : 1, mode == Global.DifficultyMode.HARD ? Global.m_ClearFlag_Hard[0] : Global.m_ClearFlag_Normal[0]);
        }
        Assert.DoesNotContain(w.LogLines, l => l.Contains("not found", StringComparison.Ordinal) || l.Contains("no active", StringComparison.Ordinal));
    }
}
