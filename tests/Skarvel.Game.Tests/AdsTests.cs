/*
 * Runs the game headless to check three of its services: the queue that carries work from other
 * threads to the main thread, the ads controller on the local ad network, and the analytics log.
 * The ad tests build a running game with AdsFixture, ask for something through a button or a
 * controller call, call Settle so that the network's notifications arrive and a frame handles
 * them, and then read the controller, the ad screen or the saved data. An assertion placed before
 * Settle looks at the state while a request may still be on its way. The ad controller, the
 * progress and the device overrides are static, so each fixture has to be disposed before the next
 * one is built.
 */
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>
/// An attached queue is run by Runtime.Frame, so these tests decide when actions run by calling
/// Frame themselves.
/// </summary>
public sealed class MainThreadQueueTests
{
    [Fact]
    public void Posts_from_many_threads_each_run_once_on_the_main_thread_in_order_per_thread()
    {
        // 4 threads with 25,000 posts each give 100,000 actions, enough for posting and running to
        // overlap.
        const int Threads = 4, PerThread = 25_000;
        using var rt = new Runtime();
        var queue = new MainThreadQueue();
        queue.Attach(rt);
        // The test calls Frame on its own thread, so this is the thread id the actions have to
        // see.
        int main = Environment.CurrentManagedThreadId;
        // One list for each poster, because order is checked within a thread and not between
        // threads. The lists need no lock as long as the actions run on the main thread.
        var seen = new List<int>[Threads];
        for (int t = 0; t < Threads; t++) seen[t] = new List<int>(PerThread);
        int offMain = 0;

        var posters = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // The loop variable is shared by the closures made in the loop. Without this copy
                // an action would add whatever i had become by the time it ran.
                int n = i;
                queue.Post(() =>
                {
                    // Counted with Interlocked because a wrongly delivered action would be running
                    // on some other thread. Asserting there would throw inside the queue instead
                    // of failing the test.
                    if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref offMain);
                    seen[t].Add(n);
                });
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        int frames = 0;
        // The order of the two conditions matters: once no poster is alive nothing more can be
        // posted, so a count of 0 read after that is final. Read the other way round, a last post
        // could slip in between.
        while (posters.Any(p => p.IsAlive) || queue.Count > 0)
        {
            rt.Frame(1f / 60f);
            frames++;
        }
        posters.ForEach(p => p.Join());
        rt.Frame(1f / 60f);

        Assert.Equal(0, offMain);
        // Comparing with the full sequence 0 to 24,999 catches a lost, a doubled and a reordered
        // action alike.
        for (int t = 0; t < Threads; t++) Assert.Equal(Enumerable.Range(0, PerThread), seen[t]);
        Assert.True(frames > 1, "the posts should have spread over several frames");
    }

    [Fact]
    public void An_action_posted_while_the_queue_runs_waits_for_the_next_frame_and_a_failing_one_loses_no_other()
    {
        using var rt = new Runtime();
        var queue = new MainThreadQueue();
        queue.Attach(rt);
        var ran = new List<string>();
        // The first action posts "c" while the queue is being run. It has to wait for the next
        // frame, or an action that posts itself again could keep one frame going for ever.
        queue.Post(() => { ran.Add("a"); queue.Post(() => ran.Add("c")); });
        // Sits between "a" and "b" so that "b" shows the queue going on after an exception, which
        // must not come out of Frame either.
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add("b"));
        rt.Frame(1f / 60f);
        Assert.Equal(["a", "b"], ran);
        rt.Frame(1f / 60f);
        Assert.Equal(["a", "b", "c"], ran);
        rt.Frame(1f / 60f);
        // A third frame adds nothing: an action leaves the queue once it has run.
        Assert.Equal(3, ran.Count);
    }
}

/// <summary>
/// With the fixture's default settings loads are filled without delay and a video lasts 2 seconds,
/// so a wait of 0.5 s ends in the middle of a video.
/// </summary>
public sealed class AdsControllerTests
{
    [Fact]
    public void The_banner_loads_after_start_up_and_shows_top_right_only_where_a_screen_leaves_room()
    {
        using var f = new AdsFixture();
        Assert.NotNull(f.Ads.SmallbannerView);
        // The fixture has already run a frame and settled, so the banner is there without a
        // request from the test.
        Assert.Equal(["motorbike"], ((LocalBanner)f.Ads.SmallbannerView!).Request!.Keywords);
        f.Rt.Frame(1f / 60f);
        Assert.True(f.Screen.BannerShowing); // over the terms screen
        f.Rt.Scenes.LoadNow(SceneNames.LevelSelection);
        f.Rt.RunFrames(2);
        Assert.False(f.Screen.BannerShowing);
        f.Rt.OpenMainMenu();
        f.Rt.Frame(1f / 60f);
        Assert.True(f.Screen.BannerShowing);
        MainMenu.instance!.Hidebanner();
        f.Rt.Frame(1f / 60f);
        Assert.False(f.Screen.BannerShowing);
    }

    [Fact]
    public void An_interstitial_asked_for_while_none_is_loaded_starts_one_loading_and_the_next_request_shows_it()
    {
        using var f = new AdsFixture();
        Assert.Null(f.Ads.interstitialAd);
        // With no ad held, the show call turns into a request. The handle exists at once, but the
        // ad can be shown only after its load has been reported, hence the Settle before the
        // second call.
        f.Ads.ShowInterstitialAd();
        Assert.False(f.Screen.InterstitialOpen);
        Assert.NotNull(f.Ads.interstitialAd);
        f.Settle();
        f.Ads.ShowInterstitialAd();
        Assert.True(f.Screen.InterstitialOpen);
        Assert.True(AudioSettings.Pause); // the game's sound waits behind the ad

        // Closing it asks for the next one at once.
        var shown = f.Ads.interstitialAd;
        f.Button("Ad Close").Click();
        f.Settle();
        Assert.False(f.Screen.InterstitialOpen);
        Assert.False(AudioSettings.Pause);
        // A different handle proves that a new request was made, and IsLoaded that its load came
        // through during Settle.
        Assert.NotSame(shown, f.Ads.interstitialAd);
        Assert.True(f.Ads.interstitialAd!.IsLoaded());
    }

    [Fact]
    public void The_main_menus_play_shows_the_loaded_house_ad_a_second_in_and_the_garage_opens_behind_it_on_time()
    {
        using var f = new AdsFixture();
        f.Rt.OpenMainMenu();
        f.Seconds(0.5f); // the start-of-run requests
        f.Settle();
        Assert.True(f.Ads.interstitialAd!.IsLoaded());
        f.Button("Play").Click();
        // Just past the first of the transition's two waits, when the ad comes up.
        f.Seconds(LoadingTransition.Wait1 + 0.05f);
        Assert.True(f.Screen.InterstitialOpen);
        // The second wait runs out with the ad still open, so the transition does not stop for it.
        f.Seconds(LoadingTransition.Wait2);
        Assert.True(MainMenu.instance!.vehicleSelection!.ActiveSelf);
        Assert.True(f.Screen.InterstitialOpen);
        f.Button("Ad Close").Click();
        f.Settle();
        Assert.True(f.Ads.interstitialAd!.IsLoaded()); // the next one, asked for as this one closed
    }

    [Fact]
    public void A_house_ad_takes_Escape_so_the_screen_behind_stays_where_it_is_and_its_button_opens_our_games_page()
    {
        using var f = new AdsFixture();
        f.OpenLevelSelection(balance: 0);
        // Opens the career pages, which gives Escape something to close behind the ad. They must
        // still be active at the end.
        f.Rt.Button("Career").Click();
        f.Rt.Frame(1f / 60f);
        f.Ads.RequestInterstitial();
        f.Settle();
        f.Ads.ShowInterstitialAd();
        f.Button("Ad Play").Click();
        // The fixture's link launcher collects addresses in Links, so no browser is started.
        Assert.Equal([GameLinks.MoreAppsUrl], f.Links);

        f.Rt.Input.SetKey(Key.Escape, true);
        f.Rt.Frame(1f / 60f);
        f.Rt.Input.SetKey(Key.Escape, false);
        f.Rt.Frame(1f / 60f);
        Assert.False(f.Screen.InterstitialOpen);
        Assert.True(f.Rt.FindIncludingInactive("Career Pages")!.ActiveSelf);
    }

    [Fact]
    public void The_first_rewarded_press_only_loads_a_later_one_shows_the_video_and_watching_it_pays_through_the_coin_reward()
    {
        using var f = new AdsFixture();
        f.OpenLevelSelection(balance: 250);

        // This press finds nothing loaded and only sends the request; the same button plays the
        // video once the load has arrived.
        f.Button("Free Coins").Click();
        Assert.False(f.Screen.VideoOpen);
        f.Settle();
        Assert.True(f.Ads.RewardedLoaded);
        f.Button("Free Coins").Click();
        Assert.True(f.Screen.VideoOpen);
        var handle = f.Ads.rewardedAd;
        f.WatchVideo();
        f.Seconds(1f);
        // 250 coins plus a reward of 100. The balance is read back from the save, so the payout
        // must have been stored as well as added.
        Assert.Equal(350, SaveLoadManager.LoadData()!.balance);
        // A new video is asked for after every earned reward.
        Assert.NotSame(handle, f.Ads.rewardedAd);
    }

    [Fact]
    public void A_rewarded_video_skipped_before_the_reward_pays_nothing_and_asks_for_no_new_one()
    {
        using var f = new AdsFixture();
        f.OpenLevelSelection(balance: 250);
        f.Ads.RequestRewarded();
        f.Settle();
        f.Button("Free Coins").Click();
        var handle = f.Ads.rewardedAd;
        // A quarter of the 2-second video, before the reward is earned.
        f.Seconds(0.5f);
        f.Button("Ad Skip").Click();
        f.Settle();
        f.Seconds(1f);
        Assert.False(f.Screen.VideoOpen);
        Assert.Equal(250, Progress.Data.balance);
        // The same handle, now used up: a skip leaves the player without a loaded video until
        // something asks for one.
        Assert.Same(handle, f.Ads.rewardedAd);
        Assert.False(f.Ads.RewardedLoaded);
    }

    [Fact]
    public void A_rewarded_load_that_fails_is_asked_for_again_after_1_s_then_2_4_and_so_on_up_to_a_minute()
    {
        // A fill of 0 makes the loads fail, which keeps the retry going.
        using var f = new AdsFixture(settings: """{ "adFill": 0, "adDelaySeconds": 0 }""");
        f.Ads.RequestRewarded();
        var waits = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            f.Settle();
            // Rounded because the frames run by Settle may already have counted a little off the
            // wait.
            waits.Add(MathF.Round(f.Ads.RewardedRetryIn));
            var failed = f.Ads.rewardedAd;
            // Stops 0.1 s before the retry is due, then the 0.2 s below carries it past that
            // point.
            f.Rt.RunFor(f.Ads.RewardedRetryIn - 0.1f);
            Assert.Same(failed, f.Ads.rewardedAd); // nothing asked for before the wait is over
            f.Rt.RunFor(0.2f);
            Assert.NotSame(failed, f.Ads.rewardedAd);
        }
        // The wait doubles from 1 s; after 32 the next would be 64, which is held at 60.
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f], waits);
    }

    [Fact]
    public void A_watched_video_of_the_second_network_pays_and_loads_the_next_a_skipped_one_pays_nothing_and_loads_none()
    {
        using var f = new AdsFixture();
        f.Rt.OpenMainMenu();
        f.Seconds(0.5f);
        f.Settle();
        Assert.True(f.Ads.VideoNetworkStarted);
        Assert.Equal("skarvel-video-4711", f.Net.VideoGameId);
        Assert.True(f.Net.IsVideoLoaded(f.Ads.androidAdUnitId));
        int start = Progress.Data.balance;

        // On the main menu this button plays the second network's video, already loaded by the
        // start-of-run requests, so one press is enough.
        f.Button("Free Coins").Click();
        f.Settle();
        f.WatchVideo();
        f.Seconds(1f);
        Assert.Equal(start + CoinsRewardKit.RewardCoins, SaveLoadManager.LoadData()!.balance);
        Assert.True(f.Net.IsVideoLoaded(f.Ads.androidAdUnitId));

        f.Button("Free Coins").Click();
        f.Settle();
        f.Button("Ad Skip").Click();
        f.Settle();
        f.Seconds(1f);
        Assert.Equal(start + CoinsRewardKit.RewardCoins, Progress.Data.balance);
        Assert.False(f.Net.IsVideoLoaded(f.Ads.androidAdUnitId));
        // Nothing was loaded after the skip, so this press has no video to open.
        f.Button("Free Coins").Click();
        f.Settle();
        Assert.False(f.Screen.VideoOpen);
    }

    [Fact]
    public void Without_a_connection_at_the_first_main_menu_the_free_coins_video_never_plays_in_that_run()
    {
        using var f = new AdsFixture(online: false);
        f.Rt.OpenMainMenu();
        f.Seconds(0.5f);
        f.Settle();
        Assert.False(f.Ads.VideoNetworkStarted);
        Assert.Equal(0, f.Net.Loads);
        Assert.True(termandcondition.firstLaunch);

        // The connection is back before the second main menu, yet the video network is not started
        // then, and its game id stays null.
        Device.NetworkOverride = true;
        f.Rt.OpenMainMenu();
        f.Seconds(0.5f);
        f.Settle();
        f.Button("Free Coins").Click();
        f.Settle();
        Assert.False(f.Screen.VideoOpen);
        Assert.Null(f.Net.VideoGameId);
    }

    [Fact]
    public void Offline_every_request_and_show_is_skipped_and_the_screen_change_still_takes_its_two_seconds()
    {
        using var f = new AdsFixture(online: false);
        f.Rt.OpenMainMenu();
        f.Button("Play").Click();
        // 0.1 s short of both waits together; the next 0.2 s crosses the end.
        f.Seconds(LoadingTransition.Wait1 + LoadingTransition.Wait2 - 0.1f);
        Assert.False(MainMenu.instance!.vehicleSelection!.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(MainMenu.instance.vehicleSelection!.ActiveSelf);
        f.Ads.ShowRewardedAd();
        f.Ads.ShowVideoRewardedAd();
        f.Ads.RequestInterstitial();
        f.Settle();
        // The count stays at 0, so the requests were stopped before they reached the network, the
        // start-up banner included.
        Assert.Equal(0, f.Net.Loads);
        Assert.Null(f.Ads.SmallbannerView);
        Assert.False(f.Screen.FullScreenOpen);
    }

    [Fact]
    public void A_second_controller_removes_itself_and_starts_nothing()
    {
        using var f = new AdsFixture();
        var first = f.Ads;
        int loads = f.Net.Loads;
        var second = new Entity("AdsController 2").AddComponent<AdsController>();
        // Given the working network, so that a request from the second controller would raise the
        // load count.
        second.mobileAds = f.Net;
        f.Rt.RunFrames(2);
        f.Settle();
        Assert.Same(first, AdsController.instance);
        Assert.False(second.IsAlive);
        Assert.Equal(loads, f.Net.Loads);
        // Loading the start-up scene again makes no new controller either.
        f.Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        f.Rt.RunFrames(2);
        Assert.Same(first, AdsController.instance);
        Assert.Single(f.Rt.FindObjectsOfType<AdsController>());
    }

    [Fact]
    public void A_revive_through_a_video_revives_once_it_is_watched_and_a_skipped_one_gives_the_offer_back()
    {
        using var f = new AdsFixture();
        f.Ads.RequestRewarded();
        f.Settle();
        int revived = 0, declined = 0;
        LevelServices.ShowRewardedVideo(() => revived++, () => declined++);
        f.Settle();
        f.Button("Ad Skip").Click();
        f.Settle();
        Assert.Equal((0, 1), (revived, declined));

        // A skipped video is not replaced by itself, so the second offer needs its own request.
        f.Ads.RequestRewarded();
        f.Settle();
        LevelServices.ShowRewardedVideo(() => revived++, () => declined++);
        f.WatchVideo();
        // The declined count is still the 1 from the skipped video: each offer is answered through
        // one callback, once.
        Assert.Equal((1, 1), (revived, declined));
    }
}

public sealed class AnalyticsTests
{
    [Fact]
    public void A_scripted_run_records_its_start_and_completion_as_one_json_object_a_line()
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        // On a flat level, holding the throttle from time 0 is enough to reach the finish within
        // the limit.
        var report = Replay.HeadlessRun.Play(Replay.InputScript.Parse("0 throttle down"), 1, limitSeconds: 120);
        Assert.Equal(Replay.RunOutcome.Completed, report.Outcome);
        var lines = File.ReadAllLines(AnalyticsFile.FilePath);
        var events = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("status").GetString(), e.GetProperty("event").GetString())).ToList();
        Assert.Equal([("start", "Level_Start_1"), ("complete", "Level_Complete_1")], events);
        Assert.All(lines, l => Assert.Contains("\"time\":\"20", l));
    }

    [Fact]
    public void An_analytics_file_that_is_not_a_regular_file_is_said_once_and_the_game_plays_on()
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-analytics-" + Guid.NewGuid().ToString("N"));
        // A folder under the log's name makes writing fail without any change of file permissions.
        Directory.CreateDirectory(Path.Combine(dir, AnalyticsFile.FileName));
        DataFolder.Set(dir);
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            var a = new AnalyticsFile();
            a.ProgressionEvent(LevelServices.ProgressStatus.Start, "Level_Start_4");
            a.ProgressionEvent(LevelServices.ProgressStatus.Fail, "Level_Fail_4");
            // Two events fail to be written but the warning comes once, and the second event still
            // shows up in the log.
            Assert.Single(Log.Captured, l => l.Contains("analytics.jsonl cannot be written"));
            Assert.Contains(Log.Captured, l => l.Contains("Level_Fail_4"));
        }
        finally
        {
            // Capture is process-wide, so it is switched off even when an assertion fails.
            Log.Capture = false;
            Directory.Delete(dir, recursive: true);
        }
    }
}
