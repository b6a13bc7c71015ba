using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>This game's ad controller: its settings, and the answers about the game that the base asks for.</summary>
public sealed class AdController : AdControllerBase
{
    /// <summary>The one controller; none until it has been created.</summary>
    public static AdController? P_Inst => GameSession.Current.AdController;

    // A proof being watched is not play: it moves no ad counter.
    protected override bool A_IsInPlayingState() => Global.m_CurrentGameState == GameState.PLAYING && !ProofPlayback.IsPlaying;

    protected override void A_GetReward_RewardAd2() { }

    /// <summary>
    /// With no game controller the call is skipped and no time is saved.
    /// </summary>
    protected override void A_SaveOneHourAdFreeRewardReceivedTime() =>
        GameControllerScript.m_GameController?.m_SaveController.saveOneHourAdFreeRewardReceivedTime();

    protected override bool A_IsInAdFreeLevel() => false;

    protected override float BANNER_AD1_SHOW_TIME => 0;
    protected override float INTERSTITIAL_SHOW_TIME => 120;
    protected override float COUNT_CLEAR_TIME_LIMIT_SINCE_PLAY_STOP => 180;

    protected override string P_AdUnitId_Banner1 => AdSettings.AdUnitId_Banner1;
    protected override string P_AdUnitId_Banner2 => AdSettings.AdUnitId_Banner2;
    protected override string P_AdUnitId_Interstitial => AdSettings.AdUnitId_Interstitial;
    protected override string P_AdUnitId_Reward1 => AdSettings.AdUnitId_Reward1;
    protected override string P_AdUnitId_Reward2 => "";

    protected override string P_AdTestDevice1 => AdSettings.TestDevice(1);
    protected override string P_AdTestDevice2 => AdSettings.TestDevice(2);
    protected override string P_AdTestDevice3 => AdSettings.TestDevice(3);
    protected override string P_AdTestDevice4 => AdSettings.TestDevice(4);
    protected override string P_AdTestDevice5 => AdSettings.TestDevice(5);
    protected override string P_AdTestDevice6 => AdSettings.TestDevice(6);

    protected override void OnCreate()
    {
        base.OnCreate();
        GameSession.Current.AdController = this;
    }

    protected override void OnStart() => base.OnStart();

    protected override void OnFrame() => base.OnFrame();

    protected override void OnDestroyed()
    {
        var session = GameSession.Current;
        if (session.AdController == this) session.AdController = null;
    }

    public override bool CheckBannerAd1Show() => base.CheckBannerAd1Show();

    public override bool CheckInterstitialShow() => base.CheckInterstitialShow();

    /// <summary>The name the ad panel's close button knew first; the same as <see cref="AdControllerBase.RequestAd1"/>.</summary>
    public void RequestBannerAd1() => RequestAd1();
}
