using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>Where the game goes after a clear or a game over, by what the ads allow.</summary>
internal static class AdRouting
{
    /// <summary>An interstitial when the pacing allows one, else banner 1 when it may show, else straight to the menu.</summary>
    public static void route(GameState _interstitial, GameState _banner, GameState _menu)
    {
        var ad = AdController.P_Inst;
        if (ad != null && ad.CheckInterstitialShow())
        {
            ad.ShowInterstitial();
            GameControllerScript.setCurrentGameState(_interstitial);
        }
        else if (ad != null && ad.CheckBannerAd1Show())
        {
            GameControllerScript.setCurrentGameState(_banner);
        }
        else
        {
            GameControllerScript.setCurrentGameState(_menu);
        }
    }
}
