/*
 * Runs the game's ad controller in a simulated world and checks when ads may show, how they load,
 * open and close, and how it copes with notices from several threads. Most tests build a
 * GameWorld, step it until the ads have arrived, set the controller's counters or slots by hand,
 * call it, and then read the outcome from its fields and the order of its log lines. The
 * controller, game state, ad network and clock are reached through statics, so the world must
 * exist before a test adjusts them. The last two tests instead play through game states and click
 * real buttons in a FlowWorld.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Ads;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

public sealed class AdControllerTests
{
    /// <summary>The game with its ads loaded.</summary>
    private static AdController Ready(GameWorld w)
    {
        // Steps until the interstitial, rewarded ad 1 and both banners have arrived, for at most
        // 600 frames. Rewarded ad 2 is left out on purpose: its slot stays null, so waiting for it
        // would use up the frames and fail. The pattern is also false while P_Inst is still null.
        Assert.True(w.StepUntil(() => AdController.P_Inst is { m_Interstitial: not null, m_RewardedAd1: not null, m_BannerAd1.HasAd: true, m_BannerAd2.HasAd: true }, 600));
        return AdController.P_Inst!;
    }

    /// <summary>The texts of the ad controller's lines, without "ads: ", the date and " : ".</summary>
    private static List<string> AdTexts(GameWorld w)
    {
        // The query is run to a list inside the lock, because a lazy one would read LogLines after
        // the lock is released. The cut is at the first " : " with a space on both sides, so the
        // colons inside the time don't match: a line ending in "10:00:00 : pause" gives "pause".
        lock (w.LogLines)
            return w.LogLines.Where(l => l.StartsWith("ads: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" : ", StringComparison.Ordinal) + 3)..]).ToList();
    }

    /// <summary>
    /// Compares the whole text, so punctuation and spaces matter: " ads initialized" from start-up
    /// and "ads initialized" from the consent routine are counted apart.
    /// </summary>
    private static int Count(GameWorld w, string text) => AdTexts(w).Count(t => t == text);

    /// <summary>Frames of play: the goal far away, so the state stays PLAYING.</summary>
    private static void Play(GameWorld w, int frames)
    {
        // Has to be set before the frames run, or reaching the goal could end PLAYING and stop the
        // counters partway. The state is only set when it differs, so a second call carries on the
        // same play instead of entering the state again.
        Global.m_GoalTime = 1e6f;
        if (Global.m_CurrentGameState != GameState.PLAYING) GameControllerScript.setCurrentGameState(GameState.PLAYING);
        w.Host.Step(frames);
    }

    /// <summary>
    /// Takes the three counters as one tuple, so that a single comparison covers them all, with
    /// exact float equality.
    /// </summary>
    private static (float Banner, float Interstitial, float Reload) Counters(AdController a) =>
        (a.m_TimeCountForBannerAd1Show, a.m_TimeCountForInterstitialShow, a.m_TimeCountForCheckReload);

    // ------------------------------------------------------------------ pacing

    public static TheoryData<GameState> StatesOtherThanPlaying()
    {
        var data = new TheoryData<GameState>();
        // Reads the states from the enum itself, so a state added later is tested without touching
        // this list.
        foreach (var s in Enum.GetValues<GameState>())
            if (s != GameState.PLAYING) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(StatesOtherThanPlaying))]
    public void No_counter_moves_outside_playing(GameState state)
    {
        using var w = new GameWorld();
        var a = Ready(w);
        // Moves the counters off zero first; otherwise a counter wrongly reset to zero would look
        // the same as one that stood still.
        Play(w, 10);
        var before = Counters(a);
        Assert.True(before.Banner > 0 && before.Interstitial > 0 && before.Reload > 0);
        for (int i = 0; i < 10; i++)
        {
            // Written straight to the field and again before each frame, since a state may move on
            // by itself during a frame and the next one would then run in a different state.
            Global.m_CurrentGameState = state;
            w.Host.Step();
        }
        Assert.Equal(before, Counters(a));
    }

    [Fact]
    public void Each_playing_frame_adds_one_fixed_step_to_every_counter()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        // The first frame carries the change into PLAYING, so the 60 measured after it are plain
        // counting frames.
        Play(w, 1);
        var start = Counters(a);
        Play(w, 60);
        // Sixty frames add one second, so a step is 1/60 s. That has no exact float form and the
        // sum drifts a little, hence three decimals.
        Assert.Equal(start.Banner + 1f, a.m_TimeCountForBannerAd1Show, 3);
        Assert.Equal(start.Interstitial + 1f, a.m_TimeCountForInterstitialShow, 3);
        Assert.Equal(start.Reload + 1f, a.m_TimeCountForCheckReload, 3);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 120.0 is not yet more than 120, and 120.01 passes
    /// only while the banner counter is above 0. Both conditions must hold, so a long wait since
    /// the last interstitial is not enough alone.
    /// </summary>
    [Theory]
    [InlineData(120.0f, 5f, false)]
    [InlineData(120.01f, 5f, true)]
    [InlineData(120.01f, 0f, false)]
    [InlineData(3000f, 0.001f, true)]
    public void The_interstitial_check_wants_more_than_120_s_and_a_banner_counter_above_0(float interstitial, float banner, bool expected)
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.m_TimeCountForInterstitialShow = interstitial;
        a.m_TimeCountForBannerAd1Show = banner;
        Assert.Equal(expected, a.CheckInterstitialShow());
        var texts = AdTexts(w);
        // Both counts are expected in the log even when the first has already decided the answer,
        // as in the 120.0 row. The numbers are joined to the text the same way as in the
        // controller, so the system's decimal sign makes no difference.
        Assert.Equal("interstitial count time: " + interstitial + "sec", texts[^2]);
        Assert.Equal("banner ad1 count time: " + banner + "sec", texts[^1]);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.001f, true)]
    public void The_banner_check_wants_a_counter_above_0(float banner, bool expected)
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.m_TimeCountForBannerAd1Show = banner;
        Assert.Equal(expected, a.CheckBannerAd1Show());
        Assert.Equal(["check banner ad1 show", "banner ad1 count time: " + banner + "sec"], AdTexts(w)[^2..]);
    }

    [Fact]
    public void Right_after_an_interstitial_both_checks_say_no_and_one_counting_frame_later_the_banner_check_says_yes()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.m_TimeCountForInterstitialShow = 500;
        a.m_TimeCountForBannerAd1Show = 500;
        // Proves that 500 satisfies the check beforehand, so the refusals below come from showing
        // the ad.
        Assert.True(a.CheckInterstitialShow());
        a.ShowInterstitial();
        Assert.True(AdNetwork.IsFullScreenAdShowing);
        Assert.False(a.CheckInterstitialShow());
        Assert.False(a.CheckBannerAd1Show());
        // One frame brings the banner counter to about 0.017, which is above 0, while the
        // interstitial counter is still far from 120. The counters run on although the ad is still
        // open.
        Play(w, 1);
        Assert.True(a.CheckBannerAd1Show());
        Assert.False(a.CheckInterstitialShow());
    }

    [Theory]
    [InlineData(180.0, false)]
    [InlineData(180.5, true)]
    public void An_absence_longer_than_180_s_starts_the_pacing_afresh(double seconds, bool cleared)
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.m_TimeCountForInterstitialShow = 100;
        a.m_TimeCountForBannerAd1Show = 50;
        a.m_TimeCountForCheckReload = 40;
        w.Host.SendPause();
        Assert.Equal("pause", AdTexts(w)[^1]);
        // Must stand between the pause and the resume, because the resume measures the absence
        // from this field. No frame is stepped in between, as the log line below is compared with
        // the exact number of seconds.
        a.m_PlayStopTime = GameTime.Now.AddSeconds(-seconds); // the app has been away that long
        w.Host.SendResume();
        var texts = AdTexts(w);
        // Searches from the last "resume" on, so that a "clear time count" logged earlier can't be
        // taken for this one.
        int resume = texts.LastIndexOf("resume");
        Assert.Equal("timeSincePlayStop:" + seconds + "[sec] limitTime[sec]:180", texts[resume + 1]);
        Assert.Equal(cleared, texts.Skip(resume).Contains("clear time count"));
        Assert.Equal(cleared ? 0 : 100, a.m_TimeCountForInterstitialShow);
        Assert.Equal(cleared ? 0 : 50, a.m_TimeCountForBannerAd1Show);
        // The reload counter keeps its 40 in both cases: a long absence clears only the two
        // counters that pace what the player sees.
        Assert.Equal(40, a.m_TimeCountForCheckReload);
    }

    [Theory]
    [InlineData(0L, true, true)]          // granted this second
    [InlineData(3599L, true, true)]
    [InlineData(3600L, false, true)]
    [InlineData(-600L, true, true)]       // received time ahead of the clock (clock set back): inside
    [InlineData(0L, false, false)]        // received time 0: never inside
    [InlineData(long.MaxValue, false, false)] // received time long.MinValue: far outside, not wrapped into the future
    public void The_ad_free_hour_lasts_3600_s(long secondsAgo, bool inside, bool relative)
    {
        using var w = new GameWorld();
        var a = Ready(w);
        long now = a.GetSecondsFromUnixEpoch(GameTime.Now);
        // When relative is false, secondsAgo is no age but only picks the stored value: 0 stores
        // 0, and anything else stores long.MinValue. Otherwise the age is exactly secondsAgo, so
        // 3599 is inside and 3600 is already outside.
        a.P_OneHourAdFreeRewardReceivedTime = !relative ? (secondsAgo == 0 ? 0 : long.MinValue) : now - secondsAgo;
        Assert.Equal(inside, a.IsInAdFreeTime_ByRewardAd());
        // 500 passes both pacing limits, so the two checks below depend on the ad-free hour alone.
        a.m_TimeCountForBannerAd1Show = 500;
        a.m_TimeCountForInterstitialShow = 500;
        Assert.Equal(!inside, a.CheckBannerAd1Show());
        Assert.Equal(!inside, a.CheckInterstitialShow());
    }

    [Fact]
    public void The_seconds_since_1970_are_whole_and_in_UTC()
    {
        using var w = new GameWorld();
        var a = AdController.P_Inst!;
        // Handing over a local time shows that the method converts back to UTC, at least where the
        // system's zone differs from it. The 999 milliseconds must be cut off, as rounding would
        // give a result one second higher.
        var t = new DateTime(2026, 6, 1, 12, 0, 0, 999, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(1780315200L, a.GetSecondsFromUnixEpoch(t));
    }

    [Fact]
    public void The_reload_counter_at_exactly_90_waits_and_past_90_reloads_dropping_the_excess()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        // Enters PLAYING at the normal step, so that only the two frames below use the long one.
        Play(w, 1);
        // A quarter second is exact in a float, so 89.75 + 0.25 is exactly 90 and the limit itself
        // can be tested; steps of 1/60 would land beside it.
        GameTime.FixedStep = 0.25f;
        a.m_TimeCountForCheckReload = 89.75f;
        int reloads = Count(w, "auto reload");
        w.Host.Step();
        Assert.Equal(90f, a.m_TimeCountForCheckReload);
        Assert.Equal(reloads, Count(w, "auto reload"));
        int requests = Count(w, "request interstitial ad"), rewardRequests = Count(w, "request rewarded ad1.");
        w.Host.Step();
        // The second frame reaches 90.25, which is past the limit, and the counter restarts at 0
        // rather than at the 0.25 left over.
        Assert.Equal(0f, a.m_TimeCountForCheckReload);
        var texts = AdTexts(w);
        int at = texts.LastIndexOf("auto reload");
        // Both slots are still full, so the reload asks for each ad and stops at "already loaded".
        // The order is fixed: interstitial first, then rewarded ad 1.
        Assert.Equal(["auto reload", "request interstitial ad", "interstitial ad is already loaded", "request rewarded ad1.", "rewarded ad1 is already loaded"], texts[at..(at + 5)]);
        Assert.Equal(requests + 1, Count(w, "request interstitial ad"));
        Assert.Equal(rewardRequests + 1, Count(w, "request rewarded ad1."));
    }

    /// <summary>
    /// The limit is tested before the step is added: a counter at exactly 3600 still takes one more
    /// step and ends slightly above, while one at 3600.01 stays put. At this size a float still
    /// resolves 1/60, so the growth is visible.
    /// </summary>
    [Theory]
    [InlineData(3600f, true)]
    [InlineData(3600.01f, false)]
    public void A_counter_past_3600_stops(float start, bool grows)
    {
        using var w = new GameWorld();
        var a = Ready(w);
        Play(w, 1);
        a.m_TimeCountForBannerAd1Show = start;
        a.m_TimeCountForInterstitialShow = start;
        Play(w, 1);
        Assert.Equal(grows, a.m_TimeCountForBannerAd1Show > start);
        Assert.Equal(grows, a.m_TimeCountForInterstitialShow > start);
    }

    // ------------------------------------------------------------------ lifecycle

    [Fact]
    public void Start_up_makes_both_banners_hidden_and_requested_and_asks_once_for_each_full_screen_ad()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        // Ready doesn't wait for rewarded ad 2, so these frames give its failure time to arrive.
        // They would also bring out a request made twice.
        w.Host.Step(60);
        Assert.NotNull(a.m_BannerAd1);
        Assert.NotNull(a.m_BannerAd2);
        Assert.False(a.m_BannerAd1!.IsVisible);
        Assert.False(a.m_BannerAd2!.IsVisible);
        Assert.Equal(1, a.m_BannerAd1.LoadCount);
        Assert.Equal(1, a.m_BannerAd2.LoadCount);
        Assert.Equal(BannerSize.MediumRectangle, a.m_BannerAd1.Size);
        Assert.Equal(BannerPlace.Centre, a.m_BannerAd1.Place);
        Assert.Equal(BannerSize.AnchoredForPortrait(BannerSize.FullWidth), a.m_BannerAd2.Size);
        Assert.Equal(BannerPlace.Bottom, a.m_BannerAd2.Place);
        Assert.Equal(AdSettings.TestDevice(1), AdNetwork.TestDevices[0]);
        Assert.Equal(6, AdNetwork.TestDevices.Count);

        var texts = AdTexts(w);
        // The order matters here: nothing is requested before the ads are initialized, and the
        // banners come before the full-screen ads. The leading space in " ads initialized" belongs
        // to the text.
        Assert.Equal(["Awake():AdController", "Start():AdController", " ads initialized", "request banner ad1", "request banner ad2",
            "request interstitial ad", "request rewarded ad1.", "request rewarded ad2."], texts.Take(8));
        foreach (var once in new[] { "request interstitial ad", "request rewarded ad1.", "request rewarded ad2." }) Assert.Equal(1, Count(w, once));
        foreach (var got in new[] { "received bannerAd1", "received bannerAd2", "received interstitial ad", "received rewarded ad1", "failed to receive rewarded ad2" })
            Assert.Equal(1, Count(w, got));
        Assert.Null(a.m_RewardedAd2); // its ad unit id is empty
    }

    [Fact]
    public void Inside_the_editor_banner_1_is_the_standard_banner_at_the_top()
    {
        using var w = new GameWorld();
        // The runtime says whether it runs inside an editor; here it never does, so the test says so for it.
        typeof(AppServices).GetProperty(nameof(AppServices.IsEditor))!.SetValue(null, true);
        // The frames that make the banners must run after the flag is set, since the size and
        // place of banner 1 depend on it.
        var a = Ready(w);
        Assert.Equal(BannerSize.Standard, a.m_BannerAd1!.Size);
        Assert.Equal(BannerPlace.Top, a.m_BannerAd1.Place);
    }

    [Fact]
    public void Every_line_has_the_prefix_the_local_date_and_time_and_a_separator()
    {
        // One fixed form of the time, whatever the system's culture (here one with day-first dates and dots).
        var culture = CultureInfo.CurrentCulture;
        // Set before the world is made, so that the start-up lines are already written under this
        // culture. It belongs to the thread, and the finally block puts it back so that tests run
        // later on the same thread don't inherit it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var w = new GameWorld();
            w.Host.Step();
            string line;
            lock (w.LogLines) line = w.LogLines.First(l => l.EndsWith("Awake():AdController", StringComparison.Ordinal));
            Assert.Matches(@"^ads: \d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} : Awake\(\):AdController$", line);
            // The prefix "ads: " takes 5 characters and the date and time 19, which gives the
            // range 5 to 24.
            var logged = DateTime.ParseExact(line[5..24], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // The logged time has no fractions, so it may lie almost a second behind even when
            // read at once; the upper bound of 2 leaves room for that.
            Assert.InRange((GameTime.Now - logged).TotalSeconds, 0, 2);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Once_shown_the_interstitial_is_not_ready_then_null_after_it_closes_until_the_new_one_arrives()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        var first = a.m_Interstitial!;
        a.ShowInterstitial();
        // The opened and closed notices reach the controller in later frames, so each action is
        // followed by two frames before the next is tried.
        w.Host.Step(2);
        a.ShowInterstitial();
        Assert.True(AdNetwork.CloseFullScreenAd());
        w.Host.Step(2);
        Assert.True(first.IsDestroyed);
        // Closing destroys the ad, empties the slot and asks for a new one, so until the answer
        // comes a further attempt finds null rather than an ad that is not ready.
        Assert.Null(a.m_Interstitial);
        a.ShowInterstitial();
        Assert.True(w.StepUntil(() => a.m_Interstitial != null, 120));
        Assert.NotSame(first, a.m_Interstitial);
        var texts = AdTexts(w);
        int at = texts.IndexOf("trying to show interstitial");
        // The list runs to the end of the log, so an extra line anywhere after the first attempt
        // fails the test as well as a wrong order.
        Assert.Equal(["trying to show interstitial", "showing interstitial ad.", "interstitial ad opened",
            "trying to show interstitial", "interstitial is not ready",
            "interstitial ad closed.", "request interstitial ad",
            "trying to show interstitial", "interstitial is null",
            "received interstitial ad"], texts[at..]);
    }

    [Fact]
    public void A_showable_interstitial_is_already_loaded_and_no_new_load_starts()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        w.Host.Step(60);
        var stored = a.m_Interstitial;
        // A load started by mistake would add a pending notice. Comparing the number at once
        // catches it, and the 60 frames below catch an ad that would arrive later and replace the
        // stored one.
        int pending = AdNetwork.PendingNotices;
        a.LoadInterstitialAd();
        Assert.Equal(["request interstitial ad", "interstitial ad is already loaded"], AdTexts(w)[^2..]);
        Assert.Equal(pending, AdNetwork.PendingNotices);
        w.Host.Step(60);
        Assert.Same(stored, a.m_Interstitial);
        Assert.Equal(1, Count(w, "received interstitial ad"));
    }

    [Fact]
    public void A_rewarded_ad_hides_banner_2_first_and_a_missing_one_leaves_it_alone()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.ShowBannerAd2();
        Assert.True(a.m_BannerAd2!.IsVisible);
        a.ShowRewardedAd1();
        Assert.False(a.m_BannerAd2.IsVisible);
        Assert.Same(a.m_RewardedAd1, AdNetwork.ShowingAd);

        AdNetwork.CloseFullScreenAd();
        a.ShowBannerAd2();
        // Emptied by hand to reach the null branch. Banner 2 is shown again first, so the last
        // check can tell that this branch returns before hiding it.
        a.m_RewardedAd1 = null;
        a.ShowRewardedAd1();
        Assert.Equal("reward ad1 is null", AdTexts(w)[^1]);
        Assert.True(a.m_BannerAd2.IsVisible);
    }

    [Fact]
    public void A_rewarded_ad_that_is_not_ready_is_skipped_silently()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        // This call uses up the loaded ad. Banner 2 comes after it, because showing a rewarded ad
        // hides that banner, and the second call must be seen to leave it visible.
        a.ShowRewardedAd1();
        a.ShowBannerAd2();
        int lines = AdTexts(w).Count;
        a.ShowRewardedAd1(); // shown already: not ready
        Assert.Equal(lines, AdTexts(w).Count);
        Assert.True(a.m_BannerAd2!.IsVisible);
        Assert.False(a.IsRewardAd1Ready());
        // Rewarded ad 2 has no ad in its slot at all, so an empty slot counts as not ready just as
        // a used ad does.
        Assert.False(a.IsRewardAd2Ready());
    }

    [Fact]
    public void Inside_the_hour_banners_stay_away_and_the_counter_stays_but_a_direct_interstitial_still_shows()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.P_OneHourAdFreeRewardReceivedTime = a.GetSecondsFromUnixEpoch(GameTime.Now);
        a.m_TimeCountForBannerAd1Show = 42;
        a.ShowBannerAd1();
        a.ShowBannerAd2();
        Assert.False(a.m_BannerAd1!.IsVisible);
        Assert.False(a.m_BannerAd2!.IsVisible);
        // The banner call returns before it touches the counter, whereas a banner that really
        // shows sets it to 0.
        Assert.Equal(42, a.m_TimeCountForBannerAd1Show);
        // ShowInterstitial doesn't look at the ad-free hour itself; only CheckInterstitialShow
        // does. A caller that must respect the hour has to ask the check first.
        a.ShowInterstitial();
        Assert.True(AdNetwork.IsFullScreenAdShowing);
    }

    [Fact]
    public void Showing_banner_1_zeroes_its_counter()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.m_TimeCountForBannerAd1Show = 42;
        a.ShowBannerAd1();
        Assert.True(a.m_BannerAd1!.IsOnScreen);
        Assert.Equal(0, a.m_TimeCountForBannerAd1Show);
        Assert.Equal("show banner ad1", AdTexts(w)[^1]);
        a.HideBannerAd1();
        Assert.False(a.m_BannerAd1.IsVisible);
    }

    [Fact]
    public void Watching_rewarded_ad_1_to_the_end_grants_the_hour_saves_it_and_it_survives_a_restart()
    {
        const string FileName = "one_hour_ad_free_reward_received_time";
        long granted;
        byte[] saved;
        using (var w = new GameWorld())
        {
            var a = Ready(w);
            // A countdown of one second ends well within the 120 frames allowed below, which are
            // two seconds of game time.
            AdNetworkSettings.RewardCountdownSeconds = 1;
            a.m_TimeCountForBannerAd1Show = 500;
            a.m_TimeCountForInterstitialShow = 500;
            a.ShowRewardedAd1();
            Assert.True(w.StepUntil(() => a.P_OneHourAdFreeRewardReceivedTime != 0, 120));
            granted = a.P_OneHourAdFreeRewardReceivedTime;
            // Both times are whole seconds, so the clock may have moved on to the next second
            // since the grant; one second of difference is therefore allowed.
            Assert.InRange(granted, a.GetSecondsFromUnixEpoch(GameTime.Now) - 1, a.GetSecondsFromUnixEpoch(GameTime.Now));
            Assert.False(a.CheckBannerAd1Show());
            Assert.False(a.CheckInterstitialShow());
            // Read while the ad is still open, which shows that the hour is saved when it is
            // earned and not when the ad closes.
            saved = File.ReadAllBytes(Path.Combine(w.DataDir, FileName));
            // Decoding bytes to a string keeps a byte order mark as a character, so it is trimmed
            // before the digits are compared.
            Assert.Equal(granted.ToString(), System.Text.Encoding.UTF8.GetString(saved).Trim('\uFEFF'));
            AdNetwork.CloseFullScreenAd();
            Assert.True(w.StepUntil(() => a.m_RewardedAd1 is { } r && r.CanShow(), 120));
            var texts = AdTexts(w);
            int at = texts.IndexOf("received gift(reward1)");
            // The gift comes before the closing, and the closing requests the next ad. The list
            // reaches the end of the log, so a second grant would show up here.
            Assert.Equal(["received gift(reward1)", "closed rewarded ad1", "request rewarded ad1.", "received rewarded ad1"], texts[at..]);
        }
        // Only the saved bytes pass to the second world, in a directory of their own, so the
        // restored hour can come from nothing but that file.
        string dir = Path.Combine(Path.GetTempPath(), "kb-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, FileName), saved);
        using (var w = new GameWorld(dataDir: dir))
        {
            w.Host.Step();
            Assert.Equal(granted, AdController.P_Inst!.P_OneHourAdFreeRewardReceivedTime);
            Assert.True(AdController.P_Inst.IsInAdFreeTime_ByRewardAd());
        }
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_grants_nothing()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.ShowRewardedAd1();
        // One second of the ad passes with the countdown at its normal length, so the ad is closed
        // before the reward is earned. The later frames give a late notice the chance to appear.
        w.Host.Step(60);
        AdNetwork.CloseFullScreenAd();
        w.Host.Step(60);
        Assert.Equal(0, a.P_OneHourAdFreeRewardReceivedTime);
        Assert.Equal(0, Count(w, "received gift(reward1)"));
        Assert.Equal(1, Count(w, "closed rewarded ad1"));
    }

    [Fact]
    public void Failures_are_logged_and_the_slots_stay_empty()
    {
        using var w = new GameWorld();
        // Set before the first frame, so that the start-up requests already meet it.
        AdNetworkSettings.Fill = AdFill.Never;
        w.Host.Step(120);
        var a = AdController.P_Inst!;
        foreach (var text in new[] { "failed to receive bannerAd1", "failed to receive bannerAd2", "failed to receive interstitial ad", "failed to receive rewarded ad1", "failed to receive rewarded ad2" })
            Assert.Equal(1, Count(w, text));
        Assert.Null(a.m_Interstitial);
        a.ShowInterstitial();
        Assert.Equal("interstitial is null", AdTexts(w)[^1]);
        a.ShowBannerAd1();
        Assert.False(a.m_BannerAd1!.IsOnScreen);
    }

    [Fact]
    public void An_empty_answer_is_logged_as_null()
    {
        using var w = new GameWorld();
        AdNetworkSettings.Fill = AdFill.Empty;
        w.Host.Step(120);
        // An answer without an ad has its own text, apart from "failed to receive". It also
        // differs from "interstitial is null", which is what showing from an empty slot logs.
        Assert.Equal(1, Count(w, "interstitial ad is null"));
        Assert.Equal(1, Count(w, "rewarded ad1 is null"));
    }

    [Fact]
    public void A_failed_opening_is_logged()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        // Changed only after the ads have loaded, so loading succeeds and just the opening fails.
        // A failed opening must leave the screen free, which the last check confirms.
        AdNetworkSettings.OpenFailureRate = 1;
        a.ShowInterstitial();
        a.ShowRewardedAd1();
        w.Host.Step(2);
        Assert.Equal(1, Count(w, "failed to open interstitial ad"));
        Assert.Equal(1, Count(w, "failed to open rewarded ad1"));
        Assert.False(AdNetwork.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_notice_about_a_destroyed_ad_does_nothing()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        var old = a.m_Interstitial!;
        var oldReward = a.m_RewardedAd1!;
        // Destroyed directly and not through the controller, so its slots still hold these ads
        // when the notices arrive.
        old.Destroy();
        oldReward.Destroy();
        int lines = AdTexts(w).Count;
        a.NoticeInterstitialClosed(old);
        a.NoticeInterstitialOpened(old);
        a.NoticeRewardedClosed(1, oldReward);
        a.NoticeRewardEarned(1, oldReward);
        a.NoticeInterstitialLoaded(old, null);
        // Work queued for the main thread runs during frames. Without these two, the unchanged log
        // could simply mean that nothing had been handled yet.
        w.Host.Step(2);
        Assert.Equal(lines, AdTexts(w).Count);
        Assert.Equal(0, a.P_OneHourAdFreeRewardReceivedTime);
    }

    [Fact]
    public void The_pacing_state_goes_to_the_log_in_order()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        // The values are chosen to show rounding to one decimal: 12.34 becomes 12.3 and 100.06
        // becomes 100.1. The expected texts use the same culture-dependent format as the log.
        a.m_TimeCountForBannerAd1Show = 12.34f;
        a.m_TimeCountForInterstitialShow = 100.06f;
        a.m_TimeCountForCheckReload = 7f;
        int from = AdTexts(w).Count;
        a.LogAll();
        var texts = AdTexts(w)[from..];
        Assert.Equal(8, texts.Count);
        Assert.Equal("---------------------------log start---------------------------", texts[0]);
        Assert.Equal(GameTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), texts[1]);
        // No reward has been received, so the minutes are counted from time 0 and change with the
        // clock; only the end of the line can be compared.
        Assert.EndsWith("[min] after AdFreeTime started", texts[2]);
        Assert.Equal("you are NOT in ad free time!", texts[3]);
        Assert.Equal(12.3.ToString("F1") + "[s]: banner ad1 count time>>>max:0[s]", texts[4]);
        Assert.Equal(100.1.ToString("F1") + "[s]: interstitial count time>>>max:120[s]", texts[5]);
        Assert.Equal(7.0.ToString("F1") + "[s]: auto reload count time (interstitial, reward): >>>max:90[s]", texts[6]);
        Assert.Equal("---------------------------log end---------------------------", texts[7]);
    }

    [Fact]
    public void The_consent_routine_starts_the_ads_or_logs_its_error()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        a.OnConsentInfoUpdated(new ConsentError(3, "no network"));
        // The error line lacks the "ads: " prefix, so AdTexts would not return it and the log is
        // read directly.
        lock (w.LogLines) Assert.Equal("error: consent error 3: no network", w.LogLines[^1]);
        a.OnConsentInfoUpdated(null);
        // Start-up logs this text with a leading space, so the count is 0 until the consent
        // routine has started the ads again. That second start also explains the two requests for
        // banner 1 below.
        Assert.True(w.StepUntil(() => Count(w, "ads initialized") == 1, 60));
        w.Host.Step(2);
        Assert.Equal(1, Count(w, "consent has been gathered"));
        Assert.Equal(2, Count(w, "request banner ad1"));
    }

    // ------------------------------------------------------------------ threads

    [Fact]
    public void Thousands_of_notices_from_several_threads_keep_the_handles_whole_and_grant_every_reward_once()
    {
        using var w = new GameWorld();
        var a = Ready(w);
        AdNetworkSettings.LoadLatencySeconds = 0;
        var interstitials = new ConcurrentBag<Interstitial>();
        var rewarded = new ConcurrentBag<RewardedVideo>();
        var rewarding = new ConcurrentBag<RewardedVideo>();
        for (int i = 0; i < 20; i++)
        {
            Interstitial.Load(AdSettings.AdUnitId_Interstitial, new LoadRequest(), (ad, _) => interstitials.Add(ad!));
            RewardedVideo.Load(AdSettings.AdUnitId_Reward1, new LoadRequest(), (ad, _) => rewarded.Add(ad!));
            // Kept apart from the other rewarded ads, because notices of loading and closing may
            // destroy those and a reward notice for a destroyed ad does nothing. These ads get
            // reward notices only, so each of them must count.
            RewardedVideo.Load(AdSettings.AdUnitId_Reward1, new LoadRequest(), (ad, _) => rewarding.Add(ad!));
        }
        Assert.True(w.StepUntil(() => interstitials.Count == 20 && rewarded.Count == 20 && rewarding.Count == 20, 60));
        Interstitial[] ints = interstitials.ToArray();
        RewardedVideo[] rews = rewarded.ToArray(), gifts = rewarding.ToArray();

        // Each thread sends 1000 / 25 = 40 reward notices, at i = 0, 25 and so on up to 975, which
        // makes 160 over the four threads.
        const int Threads = 4, PerThread = 1000, RewardEvery = 25;
        int rewardsBefore = Count(w, "received gift(reward1)");
        using var go = new ManualResetEventSlim(false);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < PerThread; i++)
            {
                // 1000 is a multiple of 20, so the threads all walk the same indices and meet on
                // the same ads. Rewarded ads 1, 6, 11 and 16 are both loaded and closed; the
                // closed interstitials 4, 9, 14 and 19 are the ones reported as opened.
                int k = (t * PerThread + i) % 20;
                switch (i % 5)
                {
                    case 0: a.NoticeInterstitialLoaded(ints[k], null); break;
                    case 1: a.NoticeRewardedLoaded(1, rews[k], null); break;
                    case 2: a.NoticeInterstitialClosed(ints[(k + 7) % 20]); break;
                    case 3: a.NoticeRewardedClosed(1, rews[(k + 3) % 20]); break;
                    default: a.NoticeInterstitialOpened(ints[k]); break;
                }
                if (i % RewardEvery == 0) a.NoticeRewardEarned(1, gifts[k]);
                if (i % 100 == 0) Thread.Sleep(1); // let the frames run between the bursts
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        // The threads wait at the gate until all have been started, so that their notices overlap.
        go.Set();
        // The test's own thread keeps showing, loading and stepping frames meanwhile, so the
        // controller's normal calls compete with the notices and the queued work gets run.
        while (workers.Any(t => t.IsAlive))
        {
            a.ShowInterstitial();
            a.LoadRewardedAd1();
            w.Host.Step();
        }
        foreach (var t in workers) t.Join();
        // Notices sent last may still be queued once the threads have ended; these frames empty
        // the queue before anything is counted.
        w.Host.Step(10);

        Assert.Equal(rewardsBefore + Threads * PerThread / RewardEvery, Count(w, "received gift(reward1)"));
        // Which ad wins the slot depends on timing, so only the rule is checked: a slot is empty
        // or holds an ad that has not been destroyed.
        Assert.True(a.m_Interstitial == null || !a.m_Interstitial.IsDestroyed);
        Assert.True(a.m_RewardedAd1 == null || !a.m_RewardedAd1.IsDestroyed);
        Assert.Equal(0, MainThreadQueue.Pending);
        // Exceptions in queued work or notice handlers end up as log lines and would not fail the
        // test by themselves.
        lock (w.LogLines) Assert.DoesNotContain(w.LogLines, l => l.Contains("main-thread work failed") || l.Contains("notice handler failed"));
    }
}

/// <summary>
/// Checks the same controller from the outside: the game's own states decide when ads show, and the
/// player's clicks close them.
/// </summary>
public sealed class AdFlowTests
{
    /// <summary>
    /// Expects a line that contains " : "; the caller below filters by the "ads: " prefix first.
    /// </summary>
    private static string AdText(string line) => line[(line.IndexOf(" : ", StringComparison.Ordinal) + 3)..];

    [Fact]
    public void A_game_over_shows_the_medium_rectangle_then_its_close_button_which_leads_to_the_menu_and_reloads_banner_1()
    {
        using var f = new FlowWorld();
        Assert.True(f.World.StepUntil(() => AdController.P_Inst?.m_BannerAd1?.HasAd == true, 300));
        var ad = AdController.P_Inst!;
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(30);
        GameControllerScript.setCurrentGameState(GameState.GAME_OVER_____START);
        Assert.True(f.World.StepUntil(() => Global.m_CurrentGameState == GameState.AD_SHOW_WITH_CLOSE_BUTTON, 600));
        Assert.True(ad.m_BannerAd1!.IsOnScreen);
        Assert.True(f.Host.Find("Canvas/--AdShowPanel--")!.ActiveSelf);

        // the rectangle shows on entering 17 and again on entering 20; the close button lies outside it, so a real click reaches it
        Vec2 close = f.Host.PanelCentre("Canvas/--AdShowPanel--/SafeArea/CloseButton")!.Value;
        Assert.False(ad.m_BannerAd1.ScreenRect.Contains(close));
        Assert.True(f.Host.ClickButton("Canvas/--AdShowPanel--/SafeArea/CloseButton"));
        f.Host.Step();
        Assert.Equal(GameState.GAME_OVER_____SHOW_MENU, Global.m_CurrentGameState);
        Assert.False(ad.m_BannerAd1.IsVisible);
        Assert.True(ad.m_BannerAd2!.IsVisible);
        // The first load is the one from start-up, the second is the reload set off by the close
        // button.
        Assert.Equal(2, ad.m_BannerAd1.LoadCount);
        string[] texts;
        lock (f.LogLines) texts = f.LogLines.Where(l => l.StartsWith("ads: ", StringComparison.Ordinal)).Select(AdText).ToArray();
        int at = Array.LastIndexOf(texts, "check banner ad1 show");
        // The count lines and the "received" lines are dropped, since the latter come whenever an
        // answer arrives; what remains is the order of the controller's own actions.
        Assert.Equal(["check banner ad1 show", "show banner ad1", "show banner ad1", "request banner ad1", "show banner ad2"], texts[at..].Where(t => !t.StartsWith("banner ad1 count", StringComparison.Ordinal) && !t.StartsWith("received", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_two_minutes_of_play_the_end_of_an_attempt_shows_an_interstitial_that_holds_the_pointer()
    {
        using var f = new FlowWorld();
        Assert.True(f.World.StepUntil(() => AdController.P_Inst?.m_Interstitial != null, 300));
        var ad = AdController.P_Inst!;
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        Global.m_GoalTime = 1e6f;
        // 7260 frames are 121 s, just past the limit of 120. The counter gets there by play and is
        // not set by hand, so the counting is tested along with the rest.
        f.Host.Step(60 * 121);
        Assert.True(ad.m_TimeCountForInterstitialShow > 120);
        GameControllerScript.setCurrentGameState(GameState.GAME_OVER_____START);
        Assert.True(f.World.StepUntil(() => Global.m_CurrentGameState == GameState.GAME_OVER_____INTERSTITIAL_SHOW_START, 600));
        Assert.True(AdNetwork.IsFullScreenAdShowing);
        // The game moves on to its menu while the ad is still open, so the menu's buttons exist
        // beneath it.
        Assert.True(f.World.StepUntil(() => Global.m_CurrentGameState == GameState.GAME_OVER_____SHOW_MENU, 120));

        // the menu's buttons lie beneath the ad: a click on one does nothing until the ad is closed
        f.Host.ClickButton("Canvas/--GameOverPanel--/SafeArea/AllButtons/RestartButton");
        Assert.Equal(GameState.GAME_OVER_____SHOW_MENU, Global.m_CurrentGameState);
        var close = AdNetwork.CloseButtonArea.Centre;
        f.Host.Step(60);
        // The press is held for one frame before the release, at the centre of the ad's own close
        // button, so the ad is closed by pointer input and not by a call to the network.
        f.Host.PointerPress(close.X, close.Y);
        f.Host.Step();
        f.Host.PointerRelease();
        f.Host.Step(3);
        Assert.False(AdNetwork.IsFullScreenAdShowing);
        // Showing the ad set the counter to 0, and the menu is not PLAYING, so nothing has been
        // added since.
        Assert.Equal(0, ad.m_TimeCountForInterstitialShow);
        // The same button that did nothing before now restarts the game, which shows that it was
        // the ad that held the click back.
        Assert.True(f.Host.ClickButton("Canvas/--GameOverPanel--/SafeArea/AllButtons/RestartButton"));
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
    }
}
