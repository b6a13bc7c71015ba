namespace Kestrelbane.Runtime.Ads;

/// <summary>
/// A full-screen ad of the house network. It can be shown once: <see cref="CanShow"/> is true from the
/// load until it is shown (or fails to open, or expires, or is destroyed). Its notices come on worker threads.
/// </summary>
public abstract class FullScreenAd : IAdObject
{
    private volatile bool _destroyed;

    private protected FullScreenAd(string adUnitId, HouseAdCreative creative, double loadedAt)
    {
        AdUnitId = adUnitId;
        Creative = creative;
        LoadedAt = loadedAt;
    }

    public string AdUnitId { get; }

    /// <summary>The ad covers the screen.</summary>
    public event Action? Opened;

    /// <summary>The player closed the ad; the game has the screen again.</summary>
    public event Action? Closed;

    /// <summary>Showing it did not work (already shown, expired, another ad up, or a simulated failure).</summary>
    public event Action<AdError>? OpenFailed;

    public bool IsDestroyed => _destroyed;

    internal HouseAdCreative Creative { get; }
    internal double LoadedAt { get; }
    internal bool WasShown { get; set; }
    internal double ShownAt { get; set; }
    internal Action<AdReward>? RewardHandler { get; set; }

    internal bool IsExpired(double now) => now - LoadedAt >= AdNetworkSettings.ExpirySeconds;

    /// <summary>True while the ad is loaded, unshown, unexpired and not destroyed.</summary>
    public bool CanShow()
    {
        lock (AdNetwork.Gate) return !_destroyed && !WasShown && !IsExpired(AdNetwork.Now);
    }

    /// <summary>Frees the ad; if it is on the screen it goes away at once. Its pending notices are dropped.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        AdNetwork.Destroyed(this);
    }

    internal void RaiseOpened() => Opened?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseOpenFailed(AdError e) => OpenFailed?.Invoke(e);

    /// <summary>The shared load: after the latency, <paramref name="done"/> gets an ad or none and an error or none.</summary>
    private protected static void LoadFor<T>(string adUnitId, LoadRequest request, Func<HouseAdCreative, double, T> make, Action<T?, AdError?> done) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        string id = adUnitId ?? "";
        AdNetwork.ScheduleLoad(null, id, (error, creative, due) =>
        {
            if (error != null) done(null, error);
            else if (creative == null) done(null, null);
            else done(make(creative, due), null);
        });
    }
}

/// <summary>A full-screen ad with a close button.</summary>
public sealed class Interstitial : FullScreenAd
{
    private Interstitial(string adUnitId, HouseAdCreative creative, double loadedAt) : base(adUnitId, creative, loadedAt) { }

    /// <summary>Loads an interstitial; <paramref name="done"/> runs on a worker thread with the ad or none and an error or none.</summary>
    public static void Load(string adUnitId, LoadRequest request, Action<Interstitial?, AdError?> done) =>
        LoadFor(adUnitId, request, (c, t) => new Interstitial(adUnitId, c, t), done);

    /// <summary>Covers the screen with the ad (or raises <see cref="FullScreenAd.OpenFailed"/>).</summary>
    public void Show() => AdNetwork.Show(this, null);
}

/// <summary>A full-screen ad with a countdown: watched to its end it grants a reward; closed early, none.</summary>
public sealed class RewardedVideo : FullScreenAd
{
    private RewardedVideo(string adUnitId, HouseAdCreative creative, double loadedAt) : base(adUnitId, creative, loadedAt) { }

    internal bool Rewarded { get; set; }
    internal double RewardedAt { get; set; }

    /// <summary>Loads a rewarded ad; <paramref name="done"/> runs on a worker thread with the ad or none and an error or none.</summary>
    public static void Load(string adUnitId, LoadRequest request, Action<RewardedVideo?, AdError?> done) =>
        LoadFor(adUnitId, request, (c, t) => new RewardedVideo(adUnitId, c, t), done);

    /// <summary>Covers the screen with the ad; <paramref name="whenEarned"/> runs on a worker thread when its countdown completes.</summary>
    public void Show(Action<AdReward>? whenEarned) => AdNetwork.Show(this, whenEarned);

    /// <summary>Seconds left of the countdown (0 once the reward is earned).</summary>
    public double SecondsLeft
    {
        get
        {
            lock (AdNetwork.Gate)
                return !WasShown ? AdNetworkSettings.RewardCountdownSeconds
                    : Rewarded ? 0 : Math.Max(0, AdNetworkSettings.RewardCountdownSeconds - (AdNetwork.Now - ShownAt));
        }
    }

    /// <summary>True once the countdown has completed and the reward went out.</summary>
    public bool RewardEarned { get { lock (AdNetwork.Gate) return Rewarded; } }
}
