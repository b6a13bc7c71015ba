/*
 * Tests the ad network, its consent service and its settings by stepping a headless host frame by
 * frame. A typical test makes a TestWorld, adjusts the static AdNetworkSettings, loads an ad or
 * banner, steps until the answer arrives, then shows or clicks it and checks the notices. Settings
 * must be changed after the world is made, because a new host puts them back to their defaults.
 * Handlers can run on a worker thread, so results pass through Interlocked, Volatile, locks or
 * concurrent queues. Waits are counted in frames, at 60 to the second of game time.
 */
using System.Collections.Concurrent;
using Kestrelbane.Runtime.Ads;

namespace Kestrelbane.Runtime.Tests;

/// <summary>Counts the pointer presses the game sees.</summary>
public sealed class PointerProbe : Component
{
    /// <summary>
    /// Static because the scene makes the probe from its type name, so a test holds no reference to
    /// it. The count outlives a world, and a test that reads it must set it to zero first.
    /// </summary>
    public static int Presses;
    protected internal override void OnFrame() { if (PointerInput.Pressed) Presses++; }
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, since the ad network, its
/// settings and the press counter are static and shared.
/// </summary>
[Collection("host")]
public sealed class AdsNetworkTests
{
    /// <summary>
    /// Well formed by the rule tested at the end of the class: the prefix, 16 digits, a slash and
    /// 10 digits. With a malformed id loads would answer InvalidAdUnit whatever the fill setting.
    /// </summary>
    private const string Unit = "house-app-pub-1234567890123456/0000000001";

    /// <summary>
    /// Names the probe by its type, so loading the scene puts a press counter beneath the ads. Only
    /// tests that ask whether a press got through an ad need it.
    /// </summary>
    private const string ProbeScene = """
    { "name": "T", "objects": [
      { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] },
      { "name": "Probe", "components": [ { "type": "PointerProbe" } ] }
    ] }
    """;

    /// <summary>
    /// The condition is checked before each step, so nothing is stepped when it already holds. The
    /// default limit of 600 frames is 10 seconds of game time; after that the assertion fails
    /// instead of the test hanging.
    /// </summary>
    private static void StepUntil(TestWorld w, Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) w.Host.Step();
        Assert.True(done(), "the awaited notice never came");
    }

    /// <summary>
    /// Takes the load call as a delegate because each ad type has its own static Load. The error is
    /// ignored: a failed load leaves the result null and the test fails in StepUntil once its
    /// frames run out.
    /// </summary>
    private static T LoadOne<T>(TestWorld w, Action<Action<T?, AdError?>> load) where T : FullScreenAd
    {
        T? got = null;
        load((ad, _) => got = ad);
        // Volatile because the answer may be written on another thread while this one is stepping.
        StepUntil(w, () => Volatile.Read(ref got) != null);
        return got!;
    }

    /// <summary>
    /// The latency is 0.5 s, so after 20 frames (0.33 s) the handler must not have run. It must
    /// then run within one and a half frames of the due time, at 0.525 s at the latest; the 1e-9
    /// absorbs rounding.
    /// </summary>
    [Fact]
    public void Initialisation_completes_after_its_latency_on_a_worker_thread_and_puts_the_overlay_in_the_loop()
    {
        using var w = new TestWorld();
        AdNetworkSettings.InitialiseLatencySeconds = 0.5;
        int main = Environment.CurrentManagedThreadId, worker = 0;
        double at = -1;
        AdNetwork.Initialise(_ => { worker = Environment.CurrentManagedThreadId; at = GameTime.RealTimeSinceStartupPrecise; });
        // The overlay has to be in the loop right after the call, before the latency has passed.
        Assert.Single(w.Host.Loop.Overlays);
        w.Host.Step(20);
        Assert.Equal(-1, at);
        Assert.False(AdNetwork.IsInitialised);
        StepUntil(w, () => at >= 0);
        Assert.True(AdNetwork.IsInitialised);
        Assert.InRange(at, 0.5 - 1e-9, 0.5 + 1.5 / 60);
        Assert.NotEqual(main, worker);
    }

    /// <summary>
    /// Each row gives the fill setting, the ad unit id, whether an ad comes, and the error
    /// expected. AdFill.Empty answers with neither an ad nor an error, so callers must cope with
    /// both being null. The malformed ids are paired with AdFill.Always, so that only the id can
    /// cause the failure.
    /// </summary>
    public static TheoryData<AdFill, string, bool, AdErrorCode?> LoadAnswers => new()
    {
        { AdFill.Always, Unit, true, null },
        { AdFill.Never, Unit, false, AdErrorCode.NoFill },
        { AdFill.Empty, Unit, false, null },
        { AdFill.Always, "", false, AdErrorCode.InvalidAdUnit },
        { AdFill.Always, "house-app-pub-123/0000000001", false, AdErrorCode.InvalidAdUnit },
    };

    [Theory]
    [MemberData(nameof(LoadAnswers))]
    public void Loads_answer_as_the_fill_setting_and_the_ad_unit_id_say(AdFill fill, string unit, bool givesAd, AdErrorCode? error)
    {
        using var w = new TestWorld();
        AdNetworkSettings.Fill = fill;
        int answers = 0;
        Interstitial? interstitial = null; RewardedVideo? rewarded = null;
        AdError? e1 = null, e2 = null;
        Interstitial.Load(unit, new LoadRequest(), (ad, e) => { interstitial = ad; e1 = e; Interlocked.Increment(ref answers); });
        RewardedVideo.Load(unit, new LoadRequest(), (ad, e) => { rewarded = ad; e2 = e; Interlocked.Increment(ref answers); });
        StepUntil(w, () => Volatile.Read(ref answers) == 2);
        // Another second of frames after both answers, so that a load answering twice would raise
        // the count above 2.
        w.Host.Step(60);
        Assert.Equal(2, answers);
        Assert.Equal(givesAd, interstitial != null);
        Assert.Equal(givesAd, rewarded != null);
        Assert.Equal(error, e1?.Code);
        Assert.Equal(error, e2?.Code);
        if (givesAd) Assert.True(interstitial!.CanShow() && rewarded!.CanShow());
    }

    /// <summary>
    /// Each run makes its own world and sets no seed, so equal strings show that a new host starts
    /// the same random sequence again. F is a fill, E an error and ? neither, which a failure rate
    /// must not produce. With 100 loads at a rate of 0.4, a run without both F and E is practically
    /// impossible.
    /// </summary>
    [Fact]
    public void A_failure_rate_fails_some_loads_and_the_same_seed_fails_the_same_ones()
    {
        string Run()
        {
            using var w = new TestWorld();
            AdNetworkSettings.Fill = AdFill.Rate;
            AdNetworkSettings.FailureRate = 0.4;
            var results = new char[100];
            int answers = 0;
            for (int i = 0; i < results.Length; i++)
            {
                // A for loop has one variable shared by all closures; without this copy the
                // handlers would all write to the index the loop ended on.
                int n = i;
                Interstitial.Load(Unit, new LoadRequest(), (ad, e) => { results[n] = ad != null ? 'F' : e != null ? 'E' : '?'; Interlocked.Increment(ref answers); });
            }
            StepUntil(w, () => Volatile.Read(ref answers) == results.Length);
            return new string(results);
        }
        string a = Run(), b = Run();
        Assert.Equal(a, b);
        Assert.Contains('F', a);
        Assert.Contains('E', a);
        Assert.DoesNotContain('?', a);
    }

    [Fact]
    public void Answers_come_in_request_order_and_work_handed_to_the_main_thread_runs_at_the_next_frame()
    {
        using var w = new TestWorld();
        var order = new List<int>();
        long postedFrame = -1, ranFrame = -1;
        for (int i = 0; i < 5; i++)
        {
            int n = i;
            Interstitial.Load(Unit, new LoadRequest(), (_, _) =>
            {
                // The list is locked because the handlers may run off the test's thread.
                lock (order) order.Add(n);
                if (n == 4)
                {
                    postedFrame = GameTime.FrameCount;
                    // Posted from the last answer only: if that arrives in frame N, the action
                    // must run in frame N + 1, neither at once nor later.
                    MainThreadQueue.Post(() => ranFrame = GameTime.FrameCount);
                }
            });
        }
        StepUntil(w, () => ranFrame >= 0);
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.Equal(postedFrame + 1, ranFrame);
    }

    [Fact]
    public void An_interstitial_shows_once_takes_the_pointer_and_closes_by_its_button()
    {
        PointerProbe.Presses = 0;
        using var w = new TestWorld(ProbeScene);
        AdNetworkSettings.InterstitialCloseDelaySeconds = 0.5;
        var ad = LoadOne<Interstitial>(w, done => Interstitial.Load(Unit, new LoadRequest(), done));
        var notices = new ConcurrentQueue<string>();
        ad.Opened += () => notices.Enqueue("opened");
        ad.Closed += () => notices.Enqueue("closed");
        ad.OpenFailed += e => notices.Enqueue("failed " + e.Code);

        ad.Show();
        // The ad is used up and counts as showing as soon as Show returns, while the Opened notice
        // arrives only with the next frame.
        Assert.False(ad.CanShow());
        Assert.True(AdNetwork.IsFullScreenAdShowing);
        w.Host.Step();
        Assert.Equal(["opened"], notices);

        var close = HouseAdLayout.CloseButton(HouseAdLayout.Card()).Centre;
        Click(w, close);                      // too early: the close button does not work yet
        Assert.True(AdNetwork.IsFullScreenAdShowing);
        Click(w, new Vec2(100, 100));         // the game beneath gets nothing
        Assert.Equal(0, PointerProbe.Presses);

        // Five frames have passed since Show (one step and two clicks of two frames), so 30 more
        // make 35, or 0.58 s, which is past the 0.5 s close delay.
        w.Host.Step(30);
        Click(w, close);
        Assert.False(AdNetwork.IsFullScreenAdShowing);
        w.Host.Step();
        // Showing a used ad does not throw; it reports AlreadyShown through OpenFailed at the next
        // step.
        ad.Show();
        w.Host.Step();
        Assert.Equal(["opened", "closed", "failed AlreadyShown"], notices);

        // The same spot that was blocked under the ad now reaches the game, which shows that the
        // zero above came from the ad and not from a probe that never counts.
        Click(w, new Vec2(100, 100));
        Assert.Equal(1, PointerProbe.Presses);
    }

    /// <summary>
    /// Press and release go into separate frames, so a click costs two frames. Tests that count
    /// time must include them.
    /// </summary>
    private static void Click(TestWorld w, Vec2 at)
    {
        w.Host.PointerPress(at.X, at.Y);
        w.Host.Step();
        w.Host.PointerRelease();
        w.Host.Step();
    }

    /// <summary>
    /// The countdown is 2 s, so 60 frames leave about 1 s. Watching on adds 90 frames, 2.5 s in
    /// all, and the reward is granted; the other case closes the ad with about 1 s left.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_grants_its_reward_when_the_countdown_ends_and_none_when_closed_early(bool watchToTheEnd)
    {
        using var w = new TestWorld();
        AdNetworkSettings.RewardCountdownSeconds = 2;
        var ad = LoadOne<RewardedVideo>(w, done => RewardedVideo.Load(Unit, new LoadRequest(), done));
        int rewards = 0, closed = 0;
        ad.Closed += () => Interlocked.Increment(ref closed);
        ad.Show(_ => Interlocked.Increment(ref rewards));
        w.Host.Step(60);
        Assert.True(ad.SecondsLeft is > 0.9 and < 1.1);
        Assert.Equal(0, rewards);
        if (watchToTheEnd) w.Host.Step(90);
        Assert.True(AdNetwork.IsFullScreenAdShowing); // the reward does not close it: the player does
        Click(w, HouseAdLayout.CloseButton(HouseAdLayout.Card()).Centre);
        // Runs well past the moment the countdown would have ended, so a reward still granted
        // after an early close, or a second Closed notice, would be counted.
        w.Host.Step(120);
        Assert.False(AdNetwork.IsFullScreenAdShowing);
        Assert.Equal(watchToTheEnd ? 1 : 0, rewards);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// A rewarded ad can be closed from its first frame, unlike the interstitial in the next test.
    /// Showing it with a null reward handler is allowed.
    /// </summary>
    [Fact]
    public void Escape_closes_a_closable_full_screen_ad_and_the_game_does_not_see_the_key()
    {
        using var w = new TestWorld();
        var ad = LoadOne<RewardedVideo>(w, done => RewardedVideo.Load(Unit, new LoadRequest(), done));
        ad.Show(null);
        w.Host.PressKey(GameKey.Escape);
        w.Host.Step();
        Assert.False(AdNetwork.IsFullScreenAdShowing);
        Assert.False(KeyInput.WasPressed(GameKey.Escape));
    }

    [Fact]
    public void While_a_full_screen_ad_is_up_the_game_sees_no_keys()
    {
        using var w = new TestWorld();
        var ad = LoadOne<Interstitial>(w, done => Interstitial.Load(Unit, new LoadRequest(), done));
        ad.Show();
        w.Host.PressKey(GameKey.Enter);
        w.Host.PressKey(GameKey.Escape); // too early to close it: swallowed as well (keys come one a frame)
        // Keys are handed out one a frame, so this step delivers Enter and the next one Escape;
        // each is checked in its own frame.
        w.Host.Step();
        Assert.False(KeyInput.WasPressed(GameKey.Enter));
        w.Host.Step();
        Assert.True(AdNetwork.IsFullScreenAdShowing);
        Assert.False(KeyInput.WasPressed(GameKey.Escape));
        // Once the ad is closed from code, the same key must reach the game, so it was the ad that
        // held it back.
        AdNetwork.CloseFullScreenAd();
        w.Host.PressKey(GameKey.Enter);
        w.Host.Step();
        Assert.True(KeyInput.WasPressed(GameKey.Enter));
    }

    /// <summary>
    /// With auto-close at 1 s and a 2 s countdown, the ad is still up after 150 frames (2.5 s) and
    /// gone after 210 (3.5 s). The auto-close time therefore does not end a rewarded ad before or
    /// right at its reward.
    /// </summary>
    [Fact]
    public void Auto_close_ends_an_unattended_ad_and_a_rewarded_one_only_after_its_reward()
    {
        using var w = new TestWorld();
        AdNetworkSettings.AutoCloseSeconds = 1;
        AdNetworkSettings.RewardCountdownSeconds = 2;
        var ad = LoadOne<RewardedVideo>(w, done => RewardedVideo.Load(Unit, new LoadRequest(), done));
        int rewards = 0;
        ad.Show(_ => Interlocked.Increment(ref rewards));
        w.Host.Step(150);
        Assert.True(AdNetwork.IsFullScreenAdShowing);
        w.Host.Step(60);
        Assert.False(AdNetwork.IsFullScreenAdShowing);
        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// The two failures differ in what they cost: AnotherAdShowing leaves the second ad showable
    /// for a later try, while OpenFailed uses it up. Notices are delivered by a step, so the queue
    /// is read only after one.
    /// </summary>
    [Fact]
    public void Showing_while_another_ad_is_up_fails_without_using_the_ad_and_a_failure_rate_uses_it_up()
    {
        using var w = new TestWorld();
        var first = LoadOne<Interstitial>(w, done => Interstitial.Load(Unit, new LoadRequest(), done));
        var second = LoadOne<Interstitial>(w, done => Interstitial.Load(Unit, new LoadRequest(), done));
        var codes = new ConcurrentQueue<AdErrorCode>();
        second.OpenFailed += e => codes.Enqueue(e.Code);
        first.Show();
        second.Show();
        w.Host.Step();
        Assert.Equal([AdErrorCode.AnotherAdShowing], codes);
        Assert.True(second.CanShow());
        AdNetwork.CloseFullScreenAd();
        AdNetworkSettings.OpenFailureRate = 1;
        second.Show();
        w.Host.Step();
        Assert.Equal([AdErrorCode.AnotherAdShowing, AdErrorCode.OpenFailed], codes);
        Assert.False(second.CanShow());
        Assert.False(AdNetwork.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_loaded_ad_expires()
    {
        using var w = new TestWorld();
        AdNetworkSettings.ExpirySeconds = 2;
        var ad = LoadOne<Interstitial>(w, done => Interstitial.Load(Unit, new LoadRequest(), done));
        Assert.True(ad.CanShow());
        // 130 frames are 2.17 s, just past the 2 s expiry.
        w.Host.Step(130);
        Assert.False(ad.CanShow());
    }

    [Fact]
    public void Notices_of_a_destroyed_ad_or_banner_are_dropped()
    {
        using var w = new TestWorld();
        var ad = LoadOne<Interstitial>(w, done => Interstitial.Load(Unit, new LoadRequest(), done));
        int notices = 0;
        ad.Opened += () => Interlocked.Increment(ref notices);
        ad.Closed += () => Interlocked.Increment(ref notices);
        ad.Show();
        // Destroyed before any frame has run, so the Opened notice is still waiting and has to be
        // dropped.
        ad.Destroy();
        Assert.False(AdNetwork.IsFullScreenAdShowing);

        var banner = new Banner(Unit, BannerSize.Standard, BannerPlace.Top);
        banner.Loaded += () => Interlocked.Increment(ref notices);
        banner.LoadFailed += _ => Interlocked.Increment(ref notices);
        banner.Load(new LoadRequest());
        banner.Destroy();
        w.Host.Step(120);
        Assert.Equal(0, notices);
        Assert.Empty(AdNetwork.LiveBanners);
        // Zero here shows that the notices were discarded and are not just held back for a later
        // frame.
        Assert.Equal(0, AdNetwork.PendingNotices);
    }

    [Fact]
    public void A_banner_is_visible_when_created_draws_once_filled_keeps_its_ad_on_a_failed_reload_and_takes_presses_only_when_on_screen()
    {
        PointerProbe.Presses = 0;
        using var w = new TestWorld(ProbeScene);
        var banner = new Banner(Unit, BannerSize.MediumRectangle, BannerPlace.Centre);
        int loaded = 0, failed = 0;
        banner.Loaded += () => Interlocked.Increment(ref loaded);
        banner.LoadFailed += _ => Interlocked.Increment(ref failed);
        Assert.True(banner.IsVisible);
        // IsVisible says the banner is not hidden, while IsOnScreen also needs a loaded ad. A new
        // banner is the first without being the second.
        Assert.False(banner.IsOnScreen);
        banner.Load(new LoadRequest());
        StepUntil(w, () => Volatile.Read(ref loaded) == 1);
        Assert.True(banner.IsOnScreen);

        // Makes the reload fail, which must not take away the ad already held. LoadCount still
        // rises to 2, as it counts the failed load too.
        AdNetworkSettings.Fill = AdFill.Never;
        banner.Load(new LoadRequest());
        StepUntil(w, () => Volatile.Read(ref failed) == 1);
        Assert.True(banner.HasAd);
        Assert.Equal(2, banner.LoadCount);

        Vec2 centre = banner.ScreenRect.Centre;
        Click(w, centre);
        Assert.Equal(0, PointerProbe.Presses);
        // The same point is clicked before and after hiding, so only the banner's state can
        // explain the different counts.
        banner.Hide();
        Click(w, centre);
        Assert.Equal(1, PointerProbe.Presses);
    }

    /// <summary>
    /// For a 540 pixel wide screen a dp is 540 / 411 = 1.314 pixels, so the 320 by 50 banner covers
    /// about 420 by 66 pixels. The two anchored rows share their dp size, which shows that it does
    /// not depend on the resolution.
    /// </summary>
    public static TheoryData<int, int, string, BannerPlace, float, float> BannerGeometry => new()
    {
        // screen, size, place → width and height in dp (pixels / (short side / 411))
        { 540, 960, "standard", BannerPlace.Top, 320, 50 },
        { 1080, 1920, "rectangle", BannerPlace.Centre, 300, 250 },
        { 1080, 1920, "anchored", BannerPlace.Bottom, 411, 62 },
        { 540, 960, "anchored", BannerPlace.Bottom, 411, 62 },
    };

    [Theory]
    [MemberData(nameof(BannerGeometry))]
    public void Banners_have_their_sizes_and_places(int width, int height, string size, BannerPlace place, float wDp, float hDp)
    {
        using var w = new TestWorld(width: width, height: height);
        var s = size switch
        {
            "standard" => BannerSize.Standard,
            "rectangle" => BannerSize.MediumRectangle,
            _ => BannerSize.AnchoredForPortrait(BannerSize.FullWidth),
        };
        // The rectangle is read without loading anything: size and place are settled when the
        // banner is created.
        var r = new Banner(Unit, s, place).ScreenRect;
        float k = width / 411f;
        Assert.InRange(r.Width, wDp * k - 1, wDp * k + 1);
        Assert.InRange(r.Height, hDp * k - 1, hDp * k + 1);
        Assert.InRange(r.Centre.X, width / 2f - 1, width / 2f + 1);
        switch (place)
        {
            // Screen y grows upwards, so a top banner has its YMax at the screen height and a
            // bottom one starts at 0.
            case BannerPlace.Top: Assert.Equal(height, r.YMax, 0.5); break;
            case BannerPlace.Bottom: Assert.Equal(0, r.Y, 0.5); break;
            default: Assert.InRange(r.Centre.Y, height / 2f - 1, height / 2f + 1); break;
        }
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frames_go_on()
    {
        using var w = new TestWorld();
        bool after = false;
        // Answers keep their request order, so this handler throws before the next one runs. The
        // wait below succeeds only if the exception stops neither the later notice nor the frames.
        Interstitial.Load(Unit, new LoadRequest(), (_, _) => throw new InvalidOperationException("boom"));
        Interstitial.Load(Unit, new LoadRequest(), (_, _) => after = true);
        StepUntil(w, () => Volatile.Read(ref after));
        Assert.Contains(w.LogLines, l => l.Contains("notice handler failed") && l.Contains("boom"));
    }

    [Fact]
    public void Request_settings_mark_this_device_as_a_test_device_and_consent_never_needs_a_form()
    {
        using var w = new TestWorld();
        Assert.Matches("^[0-9A-F]{32}$", AdNetwork.DeviceId);
        var settings = new AdRequestSettings();
        settings.TestDevices.Add("0123456789ABCDEF0123456789ABCDEF");
        AdNetwork.UseRequestSettings(settings);
        Assert.False(AdNetwork.IsTestDevice);
        // When the device is not in the list, its id is logged, so that a developer can copy it
        // from there.
        Assert.Contains(w.LogLines, l => l.Contains(AdNetwork.DeviceId));
        // Added in lower case although the id itself is upper case, which checks that the
        // comparison ignores case.
        settings.TestDevices.Add(AdNetwork.DeviceId.ToLowerInvariant());
        AdNetwork.UseRequestSettings(settings);
        Assert.True(AdNetwork.IsTestDevice);

        // Both start as errors, so finding null afterwards proves that each handler was called and
        // reported success.
        ConsentError? info = new(0, "not yet"), form = new(0, "not yet");
        ConsentService.RequestInfoUpdate(e => info = e);
        ConsentService.LoadAndShowFormIfRequired(e => form = e);
        w.Host.Step(2);
        Assert.Null(info);
        Assert.Null(form);
        Assert.True(ConsentService.CanRequestAds);
    }

    [Fact]
    public void A_new_host_forgets_every_ad_and_notice()
    {
        // Leaves a live banner, a load in progress and a changed setting behind. The block ends
        // this world before the next is made, which must then start with none of them.
        using (var w = new TestWorld())
        {
            _ = new Banner(Unit, BannerSize.Standard, BannerPlace.Top);
            Interstitial.Load(Unit, new LoadRequest(), (_, _) => { });
            AdNetworkSettings.Fill = AdFill.Never;
        }
        using var w2 = new TestWorld();
        Assert.Empty(AdNetwork.LiveBanners);
        Assert.Equal(0, AdNetwork.PendingNotices);
        Assert.Equal(AdFill.Always, AdNetworkSettings.Fill);
        Assert.False(AdNetwork.IsInitialised);
    }

    /// <summary>
    /// The columns are the variable, its text, then the fill, failure rate and latency expected.
    /// Words are trimmed and matched without regard to case, and a number such as 0.25 selects
    /// AdFill.Rate with that rate. Text out of range or unknown (1.5, sometimes, -1) leaves the
    /// defaults.
    /// </summary>
    public static TheoryData<string, string?, AdFill, double, double> Environments => new()
    {
        { "TESTGAME_ADS_FILL", "never", AdFill.Never, 0, AdNetworkSettings.DefaultLoadLatencySeconds },
        { "TESTGAME_ADS_FILL", " Empty ", AdFill.Empty, 0, AdNetworkSettings.DefaultLoadLatencySeconds },
        { "TESTGAME_ADS_FILL", "0.25", AdFill.Rate, 0.25, AdNetworkSettings.DefaultLoadLatencySeconds },
        { "TESTGAME_ADS_FILL", "1.5", AdFill.Always, 0, AdNetworkSettings.DefaultLoadLatencySeconds },
        { "TESTGAME_ADS_FILL", "sometimes", AdFill.Always, 0, AdNetworkSettings.DefaultLoadLatencySeconds },
        { "TESTGAME_ADS_LATENCY", "2", AdFill.Always, 0, 2 },
        { "TESTGAME_ADS_LATENCY", "-1", AdFill.Always, 0, AdNetworkSettings.DefaultLoadLatencySeconds },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Settings_come_from_the_environment_and_a_bad_value_keeps_the_default(string name, string? value, AdFill fill, double rate, double latency)
    {
        using var w = new TestWorld();
        // The lookup is passed in, so the test does not touch the real process environment; the
        // other variables read as null.
        AdNetworkSettings.ApplyEnvironment(n => n == name ? value : null, "TESTGAME_");
        Assert.Equal(fill, AdNetworkSettings.Fill);
        Assert.Equal(rate, AdNetworkSettings.FailureRate);
        Assert.Equal(latency, AdNetworkSettings.LoadLatencySeconds);
        bool refused = w.LogLines.Any(l => l.Contains(name));
        // Acceptance is inferred from a result that differs from the defaults. A valid row that
        // sets a default value, such as a fill of always, would count as refused here and fail for
        // lack of a log line.
        bool accepted = fill != AdFill.Always || latency != AdNetworkSettings.DefaultLoadLatencySeconds;
        Assert.Equal(!accepted, refused);
    }

    /// <summary>
    /// Each refused id but the last breaks one part of the form: nine digits after the slash, a
    /// letter among the first 16, another prefix, and a trailing space, which is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("house-app-pub-1234567890123456/0123456789", true)]
    [InlineData("house-app-pub-1234567890123456/012345678", false)]
    [InlineData("house-app-pub-123456789012345a/0123456789", false)]
    [InlineData("other-pub-1234567890123456/0123456789", false)]
    [InlineData("house-app-pub-1234567890123456/0123456789 ", false)]
    [InlineData("", false)]
    public void Ad_unit_ids_have_the_network_form(string id, bool valid) => Assert.Equal(valid, AdNetwork.IsAdUnitId(id));
}
