using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The close button shown over the rectangle advertisement between an attempt and its result panel.</summary>
public sealed class AdShowPanelScript : Component
{
    /// <summary>Asks for a fresh first banner, then goes on to the game-over menu after a game-over ad and to the clear menu otherwise.</summary>
    public void pushCloseButton()
    {
        AdController.P_Inst?.RequestAd1();
        GameControllerScript.setCurrentGameState(m_LastGameState == GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON
            ? GameState.GAME_OVER_____SHOW_MENU
            : GameState.CLEAR_____SHOW_MENU);
    }
}
