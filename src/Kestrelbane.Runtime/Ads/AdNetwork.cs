using System.Text;

namespace Kestrelbane.Runtime.Ads;

/// <summary>Something the network raises notices for; once destroyed, its pending notices are dropped.</summary>
internal interface IAdObject
{
    bool IsDestroyed { get; }
}

/// <summary>
/// The simulated ad network. It serves its own house ads, draws them over the game (banners at their
/// sizes and places, full-screen interstitials and rewarded ads) and raises its notices on worker
/// threads, as a real network's may.
/// <para>
/// Timing: every latency runs on the host's clock. Once per frame, on the main thread, the network's
/// overlay checks which notices are due, hands them in due order to a worker thread that raises them,
/// and waits for that worker before the frame goes on. A handler that passes its work to the main-thread
/// queue therefore sees it run at the start of the next frame, in a headless run always the same frame.
/// </para>
/// <para>Starting a host forgets every ad, banner and pending notice.</para>
/// </summary>
public static partial class AdNetwork
{
    /// <summary>The network's fixed publisher prefix: an ad unit id is the prefix, 16 digits, "/", 10 digits.</summary>
    public const string PublisherPrefix = "house-app-pub-";

    /// <summary>How long a frame waits at most for the handlers of its notices.</summary>
    public static readonly TimeSpan NoticeWaitLimit = TimeSpan.FromSeconds(2);

    /// <summary>One host's network: its ads, banners, pending notices and input (see <see cref="HostContext"/>).</summary>
    internal sealed class State
    {
        public readonly object Gate = new();
        public readonly List<Notice> Pending = new();
        public readonly List<Banner> Banners = new();
        public readonly List<Action<AdNetworkStatus>> InitWaiters = new();
        public long _sequence;
        public int _nextWorker;
        public HouseAdOverlay? _overlay;
        public GameHost? _attachedHost;
        public int _initState; // 0 not asked, 1 running, 2 done
        public string[] _testDevices = [];
        public ulong _random = 1;
        public int _creativeCursor;
        public FullScreenAd? _showing;
        public bool _closeArmed;
        public bool _pointerOwned;
        public bool _captures;
        public bool _rawHeld;
        public Vec2 _rawPosition;
        // The batch raised last, back from its worker: the next one reuses it (no allocation per notice).
        public Batch? _spareBatch;
    }

    // The notice threads serve every host in the process; each batch runs in its host's context.
    private static readonly NoticeWorker[] Workers = [new("ad notices 1"), new("ad notices 2")];
    private static readonly Lazy<string> Device = new(ComputeDeviceId);

    private static State S => HostContext.Current.Network;

    internal static object Gate => S.Gate;

    /// <summary>True once the initialisation has completed.</summary>
    public static bool IsInitialised { get { lock (Gate) return S._initState == 2; } }

    /// <summary>This device's id, 32 hexadecimal digits, for the test-device list.</summary>
    public static string DeviceId => Device.Value;

    /// <summary>True when this device is in the test-device list: its ads carry a "Test ad" badge.</summary>
    public static bool IsTestDevice { get { lock (Gate) return Array.IndexOf(S._testDevices, DeviceId) >= 0; } }

    /// <summary>The test devices of the request settings in force.</summary>
    public static IReadOnlyList<string> TestDevices { get { lock (Gate) return S._testDevices; } }

    /// <summary>True while an interstitial or a rewarded ad covers the screen.</summary>
    public static bool IsFullScreenAdShowing { get { lock (Gate) return S._showing != null; } }

    /// <summary>The full-screen ad on the screen, if any.</summary>
    public static FullScreenAd? ShowingAd { get { lock (Gate) return S._showing; } }

    /// <summary>Notices waiting for their time.</summary>
    public static int PendingNotices { get { lock (Gate) return S.Pending.Count; } }

    /// <summary>
    /// Starts the network. <paramref name="whenDone"/> is called on a worker thread once it is ready
    /// (again, soon, if it already is).
    /// </summary>
    public static void Initialise(Action<AdNetworkStatus>? whenDone)
    {
        lock (Gate)
        {
            EnsureAttached();
            if (S._initState == 2)
            {
                if (whenDone != null) Schedule(null, 0, () => whenDone(new AdNetworkStatus(true)));
                return;
            }
            if (whenDone != null) S.InitWaiters.Add(whenDone);
            if (S._initState == 1) return;
            S._initState = 1;
            Schedule(null, AdNetworkSettings.InitialiseLatencySeconds, CompleteInitialisation);
        }
    }

    private static void CompleteInitialisation()
    {
        Action<AdNetworkStatus>[] waiters;
        lock (Gate)
        {
            S._initState = 2;
            waiters = S.InitWaiters.ToArray();
            S.InitWaiters.Clear();
        }
        var status = new AdNetworkStatus(true);
        foreach (var w in waiters)
        {
            try { w(status); }
            catch (Exception e) { Log.Line($"ad network: an initialisation handler failed: {e.Message}"); }
        }
    }

    /// <summary>Makes <paramref name="settings"/> hold for every later load (the list is copied).</summary>
    public static void UseRequestSettings(AdRequestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var given = new List<string>();
        foreach (var d in settings.TestDevices)
            if (!string.IsNullOrWhiteSpace(d)) given.Add(d.Trim().ToUpperInvariant());
        string[] devices = given.ToArray();
        lock (Gate) S._testDevices = devices;
        if (Array.IndexOf(devices, DeviceId) < 0)
            Log.Line($"ad network: to mark this device's ads as test ads, add its id {DeviceId} to the test devices");
    }

    /// <summary>True when <paramref name="id"/> has the form of an ad unit id of this network.</summary>
    public static bool IsAdUnitId(string? id)
    {
        if (id == null || !id.StartsWith(PublisherPrefix, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> rest = id.AsSpan(PublisherPrefix.Length);
        if (rest.Length != 16 + 1 + 10 || rest[16] != '/') return false;
        for (int i = 0; i < rest.Length; i++)
            if (i != 16 && !char.IsAsciiDigit(rest[i])) return false;
        return true;
    }

    /// <summary>Where the close button of a full-screen ad is, in screen pixels (origin bottom left).</summary>
    public static Rect CloseButtonArea => HouseAdLayout.CloseButton(HouseAdLayout.Card());

    /// <summary>Closes the full-screen ad on the screen as its close button would (scripts, tests); false if none is up.</summary>
    public static bool CloseFullScreenAd()
    {
        lock (Gate)
        {
            if (S._showing == null) return false;
            CloseShowing();
            return true;
        }
    }

    // ----- loads -----

    /// <summary>Decides a load's answer now (so a seeded run is reproducible) and schedules it after the load latency.</summary>
    internal static void ScheduleLoad(IAdObject? owner, string adUnitId, Action<AdError?, HouseAdCreative?, double> answer)
    {
        lock (Gate)
        {
            EnsureAttached();
            AdError? error = null;
            bool empty = false;
            if (!IsAdUnitId(adUnitId))
                error = new AdError(AdErrorCode.InvalidAdUnit, $"\"{adUnitId}\" is not an ad unit id of the form {PublisherPrefix}<16 digits>/<10 digits>");
            else
            {
                switch (AdNetworkSettings.Fill)
                {
                    case AdFill.Never: error = new AdError(AdErrorCode.NoFill, "no ad to show"); break;
                    case AdFill.Empty: empty = true; break;
                    case AdFill.Rate:
                        if (NextUnit() < AdNetworkSettings.FailureRate) error = new AdError(AdErrorCode.Network, "the network did not answer");
                        break;
                }
            }
            HouseAdCreative? creative = error == null && !empty ? NextCreative() : null;
            double due = Now + AdNetworkSettings.LoadLatencySeconds;
            Schedule(owner, AdNetworkSettings.LoadLatencySeconds, () => answer(error, creative, due));
        }
    }

    private static HouseAdCreative NextCreative()
    {
        var c = HouseAdCreative.All[S._creativeCursor % HouseAdCreative.All.Length];
        S._creativeCursor++;
        return c;
    }

    // ----- banners -----

    internal static void Add(Banner banner)
    {
        lock (Gate)
        {
            EnsureAttached();
            S.Banners.Add(banner);
        }
    }

    internal static void Remove(Banner banner)
    {
        lock (Gate) S.Banners.Remove(banner);
    }

    /// <summary>The banners that exist now, in creation order.</summary>
    public static IReadOnlyList<Banner> LiveBanners { get { lock (Gate) return S.Banners.ToArray(); } }

    // ----- full-screen ads -----

    internal static void Show(FullScreenAd ad, Action<AdReward>? whenEarned)
    {
        lock (Gate)
        {
            if (ad.IsDestroyed) return;
            EnsureAttached();
            AdError? error = null;
            if (ad.WasShown) error = new AdError(AdErrorCode.AlreadyShown, "the ad has been shown already");
            else if (ad.IsExpired(Now)) error = new AdError(AdErrorCode.Expired, "the ad was loaded too long ago");
            else if (S._showing != null) error = new AdError(AdErrorCode.AnotherAdShowing, "another full-screen ad is on the screen");
            else if (AdNetworkSettings.OpenFailureRate > 0 && NextUnit() < AdNetworkSettings.OpenFailureRate)
            {
                error = new AdError(AdErrorCode.OpenFailed, "the ad could not be opened");
                ad.WasShown = true; // a failed opening uses the ad up, as a shown one
            }
            if (error != null)
            {
                Schedule(ad, 0, () => ad.RaiseOpenFailed(error));
                return;
            }
            ad.WasShown = true;
            ad.ShownAt = Now;
            ad.RewardHandler = whenEarned;
            S._showing = ad;
            S._closeArmed = false;
            Schedule(ad, 0, ad.RaiseOpened);
        }
    }

    internal static void Destroyed(FullScreenAd ad)
    {
        lock (Gate)
        {
            if (S._showing == ad) S._showing = null;
        }
    }

    private static void CloseShowing()
    {
        var ad = S._showing!;
        S._showing = null;
        S._closeArmed = false;
        Schedule(ad, 0, ad.RaiseClosed);
    }

    /// <summary>True when the close button of the full-screen ad takes a click now.</summary>
    internal static bool CanClose(FullScreenAd ad, double now) =>
        ad is RewardedVideo || now - ad.ShownAt >= AdNetworkSettings.InterstitialCloseDelaySeconds;

    // ----- the frame's work -----

    internal static double Now => GameTime.RealTimeSinceStartupPrecise;

    internal static bool CapturesPointer { get { lock (Gate) return S._captures; } }

    /// <summary>Once per frame on the main thread: the full-screen ad's input and countdown, then the due notices.</summary>
    internal static void Tick()
    {
        double now = Now;
        Batch? work = null;
        lock (Gate)
        {
            HandleFullScreen(now);
            TrackPointer();
            // No lambda here: a closure over "now" would allocate on every frame.
            int kept = 0;
            for (int i = 0; i < S.Pending.Count; i++)
            {
                var n = S.Pending[i];
                if (n.Due > now) S.Pending[kept++] = n;
                else (work ??= TakeBatch()).Items.Add(n);
            }
            if (work != null)
            {
                S.Pending.RemoveRange(kept, S.Pending.Count - kept);
                work.Items.Sort(NoticeOrder);
            }
        }
        if (work != null) Raise(work);
    }

    private static Batch TakeBatch()
    {
        var b = S._spareBatch ?? new Batch();
        S._spareBatch = null;
        return b;
    }

    private static void HandleFullScreen(double now)
    {
        var ad = S._showing;
        if (ad == null) return;
        if (ad is RewardedVideo rv && !rv.Rewarded && now - ad.ShownAt >= AdNetworkSettings.RewardCountdownSeconds)
        {
            rv.Rewarded = true;
            rv.RewardedAt = now;
            var handler = ad.RewardHandler;
            if (handler != null) Schedule(ad, 0, () => handler(new AdReward("reward", 1)));
        }

        bool closable = CanClose(ad, now);
        Rect close = HouseAdLayout.CloseButton(HouseAdLayout.Card());
        Vec2 p = PointerInput.Position;
        if (PointerInput.Pressed) S._closeArmed = close.Contains(p);
        if (PointerInput.Released || (!PointerInput.Held && S._closeArmed))
        {
            bool hit = S._closeArmed && close.Contains(p);
            S._closeArmed = false;
            if (hit && closable) { CloseShowing(); return; }
        }
        if (KeyInput.WasPressed(GameKey.Escape))
        {
            KeyInput.SetPressed(GameKey.Escape, false); // the game beneath does not see it
            if (closable) { CloseShowing(); return; }
        }

        KeyInput.ClearFrame(); // the game beneath an ad gets no keys either

        double auto = AdNetworkSettings.AutoCloseSeconds;
        if (auto > 0)
        {
            double since = ad is RewardedVideo r ? (r.Rewarded ? now - r.RewardedAt : -1) : now - ad.ShownAt;
            if (since >= auto) CloseShowing();
        }
    }

    /// <summary>A press that begins on a full-screen ad or on a banner belongs to the ad until the pointer is up.</summary>
    private static void TrackPointer()
    {
        S._rawHeld = PointerInput.Held;
        S._rawPosition = PointerInput.Position;
        if (PointerInput.Pressed) S._pointerOwned = S._showing != null || HitsBanner(PointerInput.Position);
        S._captures = S._showing != null || S._pointerOwned;
        if (!PointerInput.Held) S._pointerOwned = false;
    }

    private static bool HitsBanner(Vec2 p)
    {
        foreach (var b in S.Banners)
            if (b.IsOnScreen && b.ScreenRect.Contains(p)) return true;
        return false;
    }

    // ----- set-up -----

    private static void EnsureAttached()
    {
        var host = GameHost.Current;
        if (host == null || ReferenceEquals(S._attachedHost, host)) return;
        if (NoticeWorker.OnWorkerThread)
        {
            MainThreadQueue.Post(() => { lock (Gate) EnsureAttached(); });
            return;
        }
        S._overlay = new HouseAdOverlay();
        host.Loop.Overlays.Add(S._overlay);
        S._attachedHost = host;
    }

    /// <summary>
    /// A new run's network: its own generator from the host's seed. The notice threads are started here
    /// (once per process), so no frame of any host ever pays for starting one, and a batch is ready.
    /// </summary>
    internal static void Start(HostContext context, ulong? seed)
    {
        context.Network._random = seed ?? 1;
        context.Network._spareBatch = new Batch();
        foreach (var w in Workers) w.EnsureStarted();
    }

    /// <summary>A uniform number in [0, 1) from the network's own seeded generator (the game's sequence stays untouched).</summary>
    private static double NextUnit()
    {
        ulong z = RandomNumbers.SplitMix(ref S._random);
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    private static string ComputeDeviceId()
    {
        // a 128-bit hash of the machine and the user: 32 hex digits, without the cryptography library (some
        // 5 MB of memory for one hash)
        byte[] hash = System.IO.Hashing.XxHash128.Hash(Encoding.UTF8.GetBytes("house ads device|" + Environment.MachineName + "|" + Environment.UserName));
        return Convert.ToHexString(hash);
    }

    internal static string[] TestDevicesUnlocked => S._testDevices;

    /// <summary>Draws the banners on the screen, then the full-screen ad (window host, main thread).</summary>
    internal static void Draw(IPainter painter)
    {
        lock (Gate)
        {
            double now = Now;
            foreach (var b in S.Banners)
                if (b.IsOnScreen) HouseAdArt.DrawBanner(painter, b, S._pointerOwned && S._showing == null && S._rawHeld && b.ScreenRect.Contains(S._rawPosition));
            if (S._showing != null) HouseAdArt.DrawFullScreen(painter, S._showing, now, S._closeArmed && S._rawHeld);
        }
    }
}
