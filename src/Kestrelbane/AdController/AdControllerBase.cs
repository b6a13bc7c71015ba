using System.Globalization;
using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Ads;

namespace Kestrelbane;

/// <summary>
/// All advertising logic, knowing nothing of the game: the pacing counters, the one-hour ad-free reward,
/// and the lifecycle of the two banners, the interstitial and the two rewarded ads. Settings and facts about
/// the game come through the abstract members.
/// <para>
/// Threads: the ad network raises its notices on worker threads. Every handler here only hands its work
/// to the main thread (<see cref="MainThreadQueue"/>, drained at the start of each frame); the handles, the
/// counters and the received time are touched on the main thread alone. A notice whose ad has been
/// destroyed meanwhile does nothing.
/// </para>
/// </summary>
public abstract class AdControllerBase : Component
{
    public const float AUTO_RELOAD_INTERVAL = 90.0f;

    /// <summary>The ad-free reward lasts this many seconds.</summary>
    private const long AD_FREE_SECONDS = 3600;

    /// <summary>The pacing counters stop growing once past this.</summary>
    private const float COUNTER_LIMIT = 3600;

    protected internal DateTime m_PlayStopTime = GameTime.Now;
    protected internal DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    internal Banner? m_BannerAd1;
    protected internal float m_TimeCountForBannerAd1Show;
    internal Banner? m_BannerAd2;
    internal Interstitial? m_Interstitial;
    protected internal float m_TimeCountForInterstitialShow;
    internal RewardedVideo? m_RewardedAd1;
    protected internal long m_OneHourAdFreeRewardReceivedTime;
    internal RewardedVideo? m_RewardedAd2;
    protected internal float m_TimeCountForCheckReload;

    /// <summary>When the ad-free reward was last granted, in whole seconds since 1970-01-01 00:00:00 UTC; 0 = never.</summary>
    public long P_OneHourAdFreeRewardReceivedTime
    {
        get => m_OneHourAdFreeRewardReceivedTime;
        set => m_OneHourAdFreeRewardReceivedTime = value;
    }

    // ------------------------------------------------------------------ what the game answers

    protected abstract bool A_IsInPlayingState();
    protected abstract void A_GetReward_RewardAd2();
    protected abstract void A_SaveOneHourAdFreeRewardReceivedTime();
    protected abstract bool A_IsInAdFreeLevel();
    protected abstract float BANNER_AD1_SHOW_TIME { get; }
    protected abstract float INTERSTITIAL_SHOW_TIME { get; }
    protected abstract float COUNT_CLEAR_TIME_LIMIT_SINCE_PLAY_STOP { get; }
    protected abstract string P_AdUnitId_Banner1 { get; }
    protected abstract string P_AdUnitId_Banner2 { get; }
    protected abstract string P_AdUnitId_Interstitial { get; }
    protected abstract string P_AdUnitId_Reward1 { get; }
    protected abstract string P_AdUnitId_Reward2 { get; }
    protected abstract string P_AdTestDevice1 { get; }
    protected abstract string P_AdTestDevice2 { get; }
    protected abstract string P_AdTestDevice3 { get; }
    protected abstract string P_AdTestDevice4 { get; }
    protected abstract string P_AdTestDevice5 { get; }
    protected abstract string P_AdTestDevice6 { get; }

    // ------------------------------------------------------------------ lifecycle steps

    protected override void OnCreate() => Log("Awake():AdController");

    protected override void OnStart()
    {
        Log("Start():AdController");
        AdNetwork.Initialise(_ => OnMainThread(() =>
        {
            Log(" ads initialized");
            NewAndRequestAds();
        }));
    }

    /// <summary>Counts playing time: each frame in the playing state adds one fixed step to every counter.</summary>
    protected override void OnFrame()
    {
        if (!A_IsInPlayingState()) return;
        IncreaseTimeCountForBannerAd1Show();
        IncreaseTimeCountForInterstitialShow();
        if (IncreaseTimeCountForAutoReload())
        {
            Log("auto reload");
            LoadInterstitialAd();
            LoadRewardedAd1();
        }
    }

    protected override void OnAppPaused(bool paused) => CountClearProcessSincePlayStop(paused);

    // ------------------------------------------------------------------ pacing

    internal void IncreaseTimeCountForBannerAd1Show()
    {
        if (m_TimeCountForBannerAd1Show <= COUNTER_LIMIT) m_TimeCountForBannerAd1Show += GameTime.FixedStep;
    }

    internal void IncreaseTimeCountForInterstitialShow()
    {
        if (m_TimeCountForInterstitialShow <= COUNTER_LIMIT) m_TimeCountForInterstitialShow += GameTime.FixedStep;
    }

    /// <summary>True when the reload is due: the counter passed <see cref="AUTO_RELOAD_INTERVAL"/> and went back to 0.</summary>
    internal bool IncreaseTimeCountForAutoReload()
    {
        float sum = m_TimeCountForCheckReload + GameTime.FixedStep;
        if (sum > AUTO_RELOAD_INTERVAL)
        {
            m_TimeCountForCheckReload = 0;
            return true;
        }
        m_TimeCountForCheckReload = sum;
        return false;
    }

    /// <summary>May banner 1 be shown now?</summary>
    public virtual bool CheckBannerAd1Show()
    {
        if (IsInAdFreeTime_ByRewardAd() || A_IsInAdFreeLevel()) return false;
        Log("check banner ad1 show");
        LogCountTime("banner ad1", m_TimeCountForBannerAd1Show);
        return m_TimeCountForBannerAd1Show > BANNER_AD1_SHOW_TIME;
    }

    /// <summary>May the interstitial be shown now?</summary>
    public virtual bool CheckInterstitialShow()
    {
        if (IsInAdFreeTime_ByRewardAd() || A_IsInAdFreeLevel()) return false;
        LogCountTime("interstitial", m_TimeCountForInterstitialShow);
        LogCountTime("banner ad1", m_TimeCountForBannerAd1Show);
        return m_TimeCountForInterstitialShow > INTERSTITIAL_SHOW_TIME && m_TimeCountForBannerAd1Show > BANNER_AD1_SHOW_TIME;
    }

    /// <summary>Run when the app is paused (true) or resumed (false): a long absence starts the pacing afresh.</summary>
    internal void CountClearProcessSincePlayStop(bool isPause)
    {
        if (isPause)
        {
            Log("pause");
            m_PlayStopTime = GameTime.Now;
            return;
        }
        Log("resume");
        // Measured between the UTC forms, so a change of summer time while away does not add or take an hour.
        double t = (GameTime.Now.ToUniversalTime() - m_PlayStopTime.ToUniversalTime()).TotalSeconds;
        Log("timeSincePlayStop:" + t + "[sec] limitTime[sec]:" + COUNT_CLEAR_TIME_LIMIT_SINCE_PLAY_STOP);
        if (t > COUNT_CLEAR_TIME_LIMIT_SINCE_PLAY_STOP)
        {
            Log("clear time count");
            m_TimeCountForBannerAd1Show = 0;
            m_TimeCountForInterstitialShow = 0;
        }
    }

    // ------------------------------------------------------------------ the ad-free hour

    /// <summary>Whole seconds from 1970-01-01 00:00:00 UTC to the local time <paramref name="t"/>, truncated toward zero.</summary>
    public long GetSecondsFromUnixEpoch(DateTime t) => (t.ToUniversalTime() - UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    internal bool IsInAdFreeTime_ByRewardAd() => IsInAdFreeTime_ByRewardAd(false);

    internal bool IsInAdFreeTime_ByRewardAd(bool _logFlag)
    {
        long d = SecondsSince(m_OneHourAdFreeRewardReceivedTime);
        bool inside = d < AD_FREE_SECONDS;
        if (_logFlag)
        {
            Log((d / 60.0).ToString("F2", CultureInfo.CurrentCulture) + "[min] after AdFreeTime started");
            Log(inside ? "you are IN ad free time!" : "you are NOT in ad free time!");
        }
        return inside;
    }

    /// <summary>Now minus <paramref name="since"/> in seconds; a received time so far off that the difference overflows saturates instead of wrapping.</summary>
    private long SecondsSince(long since)
    {
        long now = GetSecondsFromUnixEpoch(GameTime.Now);
        long d = unchecked(now - since);
        if (((now ^ since) & (now ^ d)) < 0) d = since < 0 ? long.MaxValue : long.MinValue;
        return d;
    }

    /// <summary>Rewarded ad 1 was watched to its end: the ad-free hour starts.</summary>
    internal void GetReward_RewardAd1()
    {
        Log("received gift(reward1)");
        SetOneHourAdFreeRewardReceivedTime();
    }

    internal void SetOneHourAdFreeRewardReceivedTime()
    {
        m_OneHourAdFreeRewardReceivedTime = GetSecondsFromUnixEpoch(GameTime.Now);
        A_SaveOneHourAdFreeRewardReceivedTime();
    }

    // ------------------------------------------------------------------ log

    /// <summary>The one form of a date and time in the log, whatever the system's culture: "2026-12-24 06:58:24".</summary>
    internal const string LogTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The local date and time as the log writes it.</summary>
    internal static string LogTime(DateTime t) => t.ToString(LogTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>One line: "ads: ", the local date and time (in <see cref="LogTimeFormat"/>), " : ", the text. Built
    /// in a buffer on the stack, so the line makes no string (the ads log in the frames of play).</summary>
    internal static void Log(ReadOnlySpan<char> text)
    {
        const string Start = "ads: ", Between = " : ";
        Span<char> line = stackalloc char[LogLineRoom];
        Start.CopyTo(line);
        if (GameTime.Now.TryFormat(line[Start.Length..], out int time, LogTimeFormat, CultureInfo.InvariantCulture)
            && Start.Length + time + Between.Length + text.Length <= line.Length)
        {
            int at = Start.Length + time;
            Between.CopyTo(line[at..]);
            at += Between.Length;
            text.CopyTo(line[at..]);
            Kestrelbane.Runtime.Log.Line(line[..(at + text.Length)]);
        }
        else
        {
            Kestrelbane.Runtime.Log.Line(Start + LogTime(GameTime.Now) + Between + text.ToString());
        }
    }

    private const int LogLineRoom = 256;

    /// <summary>"NAME count time: SECONDSsec", the seconds as the player's culture writes a number.</summary>
    private static void LogCountTime(string name, float seconds)
    {
        const string Middle = " count time: ", End = "sec";
        Span<char> text = stackalloc char[LogLineRoom];
        int at = name.Length + Middle.Length;
        // the number formatted straight into the buffer (through no interpolation, which may box it)
        if (at < text.Length && seconds.TryFormat(text[at..], out int digits, default, CultureInfo.CurrentCulture) && at + digits + End.Length <= text.Length)
        {
            name.CopyTo(text);
            Middle.CopyTo(text[name.Length..]);
            at += digits;
            End.CopyTo(text[at..]);
            Log(text[..(at + End.Length)]);
        }
        else
        {
            Log(name + Middle + seconds + End);
        }
    }

    /// <summary>The pacing state, for the pause button.</summary>
    public void LogAll()
    {
        Log("---------------------------log start---------------------------");
        Log(LogTime(GameTime.Now));
        IsInAdFreeTime_ByRewardAd(true);
        Log(m_TimeCountForBannerAd1Show.ToString("F1", CultureInfo.CurrentCulture) + "[s]: banner ad1 count time>>>max:" + BANNER_AD1_SHOW_TIME + "[s]");
        Log(m_TimeCountForInterstitialShow.ToString("F1", CultureInfo.CurrentCulture) + "[s]: interstitial count time>>>max:" + INTERSTITIAL_SHOW_TIME + "[s]");
        Log(m_TimeCountForCheckReload.ToString("F1", CultureInfo.CurrentCulture) + "[s]: auto reload count time (interstitial, reward): >>>max:" + AUTO_RELOAD_INTERVAL + "[s]");
        Log("---------------------------log end---------------------------");
    }

    // ------------------------------------------------------------------ threads

    /// <summary>Hands a notice's work to the main thread; it is dropped if this controller is gone by then.</summary>
    private void OnMainThread(Action work) => MainThreadQueue.Post(() =>
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        work();
    });

    // ------------------------------------------------------------------ start-up and banners

    internal void NewAndRequestAds()
    {
        var settings = new AdRequestSettings();
        foreach (string id in new[] { P_AdTestDevice1, P_AdTestDevice2, P_AdTestDevice3, P_AdTestDevice4, P_AdTestDevice5, P_AdTestDevice6 })
            settings.TestDevices.Add(id);
        AdNetwork.UseRequestSettings(settings);

        NewBannerAd1();
        NewBannerAd2();
        RequestAd1();
        RequestAd2();
        m_BannerAd1?.Hide();
        m_BannerAd2?.Hide();

        LoadInterstitialAd();
        LoadRewardedAd1();
        LoadRewardedAd2();
    }

    internal void NewBannerAd1()
    {
        m_BannerAd1?.Destroy();
        m_BannerAd1 = null;
        var banner = AppServices.IsEditor
            ? new Banner(P_AdUnitId_Banner1, BannerSize.Standard, BannerPlace.Top)
            : new Banner(P_AdUnitId_Banner1, BannerSize.MediumRectangle, BannerPlace.Centre);
        m_BannerAd1 = banner;
        banner.Hide();
        banner.Loaded += () => OnMainThread(() => { if (!banner.IsDestroyed) Log("received bannerAd1"); });
        banner.LoadFailed += _ => OnMainThread(() => { if (!banner.IsDestroyed) Log("failed to receive bannerAd1"); });
    }

    internal void NewBannerAd2()
    {
        m_BannerAd2?.Destroy();
        m_BannerAd2 = null;
        var banner = new Banner(P_AdUnitId_Banner2, BannerSize.AnchoredForPortrait(BannerSize.FullWidth), BannerPlace.Bottom);
        m_BannerAd2 = banner;
        banner.Hide();
        banner.Loaded += () => OnMainThread(() => { if (!banner.IsDestroyed) Log("received bannerAd2"); });
        banner.LoadFailed += _ => OnMainThread(() => { if (!banner.IsDestroyed) Log("failed to receive bannerAd2"); });
    }

    /// <summary>Loads banner 1 anew (the ad panel's close button).</summary>
    public void RequestAd1()
    {
        if (m_BannerAd1 == null) return;
        Log("request banner ad1");
        m_BannerAd1.Load(new LoadRequest());
    }

    public void RequestAd2()
    {
        if (m_BannerAd2 == null) return;
        Log("request banner ad2");
        m_BannerAd2.Load(new LoadRequest());
    }

    public void ShowBannerAd1()
    {
        if (IsInAdFreeTime_ByRewardAd() || A_IsInAdFreeLevel() || m_BannerAd1 == null) return;
        Log("show banner ad1");
        m_BannerAd1.Show();
        m_TimeCountForBannerAd1Show = 0;
    }

    public void ShowBannerAd2()
    {
        if (IsInAdFreeTime_ByRewardAd() || A_IsInAdFreeLevel() || m_BannerAd2 == null) return;
        Log("show banner ad2");
        m_BannerAd2.Show();
    }

    public void HideBannerAd1() => m_BannerAd1?.Hide();

    public void HideBannerAd2() => m_BannerAd2?.Hide();

    // ------------------------------------------------------------------ interstitial

    internal void LoadInterstitialAd()
    {
        Log("request interstitial ad");
        if (m_Interstitial != null)
        {
            if (m_Interstitial.CanShow())
            {
                Log("interstitial ad is already loaded");
                return;
            }
            m_Interstitial.Destroy();
            m_Interstitial = null;
        }
        Interstitial.Load(P_AdUnitId_Interstitial, new LoadRequest(), NoticeInterstitialLoaded);
    }

    /// <summary>The interstitial's load completion (any thread).</summary>
    internal void NoticeInterstitialLoaded(Interstitial? ad, AdError? error) => OnMainThread(() =>
    {
        if (error != null) { Log("failed to receive interstitial ad"); return; }
        if (ad == null) { Log("interstitial ad is null"); return; }
        if (ad.IsDestroyed) return;
        Log("received interstitial ad");
        ad.Opened += () => NoticeInterstitialOpened(ad);
        ad.Closed += () => NoticeInterstitialClosed(ad);
        ad.OpenFailed += _ => NoticeInterstitialFailedToOpen(ad);
        m_Interstitial = ad;
    });

    internal void NoticeInterstitialOpened(Interstitial ad) => OnMainThread(() =>
    {
        if (!ad.IsDestroyed) Log("interstitial ad opened");
    });

    internal void NoticeInterstitialClosed(Interstitial ad) => OnMainThread(() =>
    {
        if (ad.IsDestroyed) return;
        Log("interstitial ad closed.");
        LoadInterstitialAd();
    });

    internal void NoticeInterstitialFailedToOpen(Interstitial ad) => OnMainThread(() =>
    {
        if (!ad.IsDestroyed) Log("failed to open interstitial ad");
    });

    public void ShowInterstitial()
    {
        Log("trying to show interstitial");
        if (m_Interstitial == null) { Log("interstitial is null"); return; }
        if (!m_Interstitial.CanShow()) { Log("interstitial is not ready"); return; }
        Log("showing interstitial ad.");
        m_Interstitial.Show();
        m_TimeCountForInterstitialShow = 0;
        m_TimeCountForBannerAd1Show = 0;
    }

    // ------------------------------------------------------------------ rewarded ads

    internal void LoadRewardedAd1() => LoadRewarded(1);

    internal void LoadRewardedAd2() => LoadRewarded(2);

    private RewardedVideo? Rewarded(int n) => n == 1 ? m_RewardedAd1 : m_RewardedAd2;

    private void SetRewarded(int n, RewardedVideo? ad)
    {
        if (n == 1) m_RewardedAd1 = ad; else m_RewardedAd2 = ad;
    }

    private void LoadRewarded(int n)
    {
        Log($"request rewarded ad{n}.");
        var stored = Rewarded(n);
        if (stored != null)
        {
            if (stored.CanShow())
            {
                Log($"rewarded ad{n} is already loaded");
                return;
            }
            stored.Destroy();
            SetRewarded(n, null);
        }
        string unit = n == 1 ? P_AdUnitId_Reward1 : P_AdUnitId_Reward2;
        RewardedVideo.Load(unit, new LoadRequest(), (ad, error) => NoticeRewardedLoaded(n, ad, error));
    }

    /// <summary>Rewarded ad <paramref name="n"/>'s load completion (any thread).</summary>
    internal void NoticeRewardedLoaded(int n, RewardedVideo? ad, AdError? error) => OnMainThread(() =>
    {
        if (error != null) { Log($"failed to receive rewarded ad{n}"); return; }
        if (ad == null) { Log($"rewarded ad{n} is null"); return; }
        if (ad.IsDestroyed) return;
        Log($"received rewarded ad{n}");
        ad.Closed += () => NoticeRewardedClosed(n, ad);
        ad.OpenFailed += _ => NoticeRewardedFailedToOpen(n, ad);
        SetRewarded(n, ad);
    });

    internal void NoticeRewardedClosed(int n, RewardedVideo ad) => OnMainThread(() =>
    {
        if (ad.IsDestroyed) return;
        Log($"closed rewarded ad{n}");
        LoadRewarded(n);
    });

    internal void NoticeRewardedFailedToOpen(int n, RewardedVideo ad) => OnMainThread(() =>
    {
        if (!ad.IsDestroyed) Log($"failed to open rewarded ad{n}");
    });

    /// <summary>The player earned rewarded ad <paramref name="n"/>'s reward (any thread); granted on the main thread.</summary>
    internal void NoticeRewardEarned(int n, RewardedVideo ad) => OnMainThread(() =>
    {
        if (ad.IsDestroyed) return;
        if (n == 1) GetReward_RewardAd1(); else A_GetReward_RewardAd2();
    });

    public void ShowRewardedAd1() => ShowRewarded(1);

    public void ShowRewardedAd2() => ShowRewarded(2);

    private void ShowRewarded(int n)
    {
        var ad = Rewarded(n);
        if (ad == null) { Log($"reward ad{n} is null"); return; }
        if (!ad.CanShow()) return;
        HideBannerAd2();
        ad.Show(_ => NoticeRewardEarned(n, ad));
    }

    public bool IsRewardAd1Ready() => m_RewardedAd1 != null && m_RewardedAd1.CanShow();

    public bool IsRewardAd2Ready() => m_RewardedAd2 != null && m_RewardedAd2.CanShow();

    // ------------------------------------------------------------------ consent (nothing runs this yet)

    /// <summary>
    /// What to do once a consent-information update has answered: on an error log it; otherwise show the
    /// consent form if one is required and, once ads may be requested, start the network and the ads.
    /// </summary>
    internal void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error != null)
        {
            Kestrelbane.Runtime.Log.Line("error: " + error);
            return;
        }
        ConsentService.LoadAndShowFormIfRequired(formError => OnMainThread(() =>
        {
            if (formError != null)
            {
                Kestrelbane.Runtime.Log.Line("error: " + formError);
                return;
            }
            if (!ConsentService.CanRequestAds) return;
            Log("consent has been gathered");
            AdNetwork.Initialise(_ => OnMainThread(() =>
            {
                Log("ads initialized");
                NewAndRequestAds();
            }));
        }));
    }
}
