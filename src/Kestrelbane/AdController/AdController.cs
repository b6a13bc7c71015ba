using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the ad controller. The advertising work replaces this file whole (and adds AdControllerBase).
public sealed class AdController : Component
{
    private static AdController? s_Instance;
    public static AdController? P_Inst => s_Instance;
    public long P_OneHourAdFreeRewardReceivedTime { get; set; }

    protected override void OnCreate() => s_Instance = this;
    public bool CheckInterstitialShow() => false;
    public bool CheckBannerAd1Show() => false;
    public void ShowInterstitial() { }
    public void ShowBannerAd1() { }
    public void ShowBannerAd2() { }
    public void HideBannerAd1() { }
    public void HideBannerAd2() { }
    public void ShowRewardedAd1() { }
    public void ShowRewardedAd2() { }
    public void RequestBannerAd1() { }
    public void RequestAd1() { }
    public void LogAll() { }
}
