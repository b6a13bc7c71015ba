using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

/// <summary>A click aimed at a button in the frame right after its panel appeared hits it as drawn.</summary>
public sealed class ClickTimingTests
{
    [Fact]
    public void A_click_on_a_button_of_a_panel_that_has_just_appeared_hits_it()
    {
        using var f = new FlowWorld();
        var ads = AdController.P_Inst!;
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(GameTime.Now);
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step();
        var plane = m_Plane!.Transform.WorldPosition;
        MissileBlockScript.setMissileBlock(plane.X, plane.Y, 0, 0, 1, 1, ShootBlockScript.MissileShape.SQUARE, BlockColor.RED,
            ShootBlockScript.MissileType.ENEMY, false, false);
        // as a script's "wait until" does: stop in the frame the menu appears, then click
        Assert.True(f.World.StepUntil(() => m_CurrentGameState == GameState.GAME_OVER_____SHOW_MENU, 600));
        Assert.True(f.Host.ClickButton(Over + "AllButtons/RestartButton"));
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);
    }
}
