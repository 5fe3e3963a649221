/*
 * Drives the ads manager and the house-ads service in a simulated stage, stepping frames by hand
 * and collecting the results that a show call hands to its callback. Tests start the service
 * either through an AdsManager component or straight through Advertisement.Initialize; both routes
 * end in the same static Advertisement.service, which the Service property casts. An ad on screen
 * is a HouseAdPanel object, so a search that finds none means nothing is playing. Xunit builds a
 * fresh instance, and so a fresh stage, for each test and disposes it afterwards.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// The ads manager (one per run, the service started once, a quiet log that still keeps warnings) and the
/// house-ads service: results finished, skipped and failed, counted in real time.
/// </summary>
public sealed class AdsTests : IDisposable
{
    const string GameId = "knucklebone-house";

    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The hard cast makes a test fail at once if the static service is of another type.
    /// </summary>
    HouseAdsService Service => (HouseAdsService)Advertisement.service;

    /// <summary>
    /// Builds the object inactive so that the game id and test mode are set before activation lets
    /// the component start the service with them. The returned manager may already have destroyed
    /// itself when another one is running, so callers check IsAlive.
    /// </summary>
    AdsManager Manager(string gameId = GameId, bool testMode = false)
    {
        var go = world.Make("Ads", active: false);
        var manager = go.AddComponent<AdsManager>();
        manager.androidGameID = gameId;
        manager.enableTestMode = testMode;
        go.SetActive(true);
        world.Step();
        return manager;
    }

    HouseAdsService StartedService(bool testMode = false)
    {
        Advertisement.Initialize(GameId, testMode);
        return Service;
    }

    /// <summary>
    /// Spends two frames, one with the key down and one with it up, so that a later tap of the same
    /// key counts as a new press.
    /// </summary>
    void Tap(KeyCode key)
    {
        world.Input.SetKey(key, true);
        world.Step();
        world.Input.SetKey(key, false);
        world.Step();
    }

    /// <summary>
    /// Gives null when no ad panel exists, which the tests use as proof that nothing is playing.
    /// </summary>
    static HouseAdPanel? Playing() => EngineObject.FindObjectOfType<HouseAdPanel>();

    [Fact]
    public void The_manager_starts_the_service_once_with_its_game_id_and_test_mode()
    {
        world.EnterScene(1);
        var manager = Manager(testMode: true);

        Assert.Same(manager, AdsManager.Instance);
        Assert.True(Advertisement.isInitialized);
        Assert.Equal(GameId, Service.gameId);
        Assert.True(Service.testMode);
    }

    /// <summary>
    /// The manager is still created and stepped here; the empty id alone stops it from initializing
    /// the service.
    /// </summary>
    [Fact]
    public void An_empty_game_id_leaves_the_service_stopped_with_an_error()
    {
        world.EnterScene(1);
        Manager(gameId: "");

        Assert.False(Advertisement.isInitialized);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("game identifier is empty"));
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_destroys_itself_and_the_first_keeps_running()
    {
        world.EnterScene(1);
        var first = Manager();

        world.EnterScene(2);
        // The different id is the probe: had the second manager started the service again, the
        // gameId read below would be "another-id".
        var second = Manager(gameId: "another-id");
        // One more frame, so that the duplicate's removal has taken effect before IsAlive is read.
        world.Step();

        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal(GameId, Service.gameId);
    }

    [Fact]
    public void The_manager_quiets_the_components_everyday_lines_but_warnings_errors_and_the_programs_lines_reach_the_log_file()
    {
        // The random suffix keeps parallel or repeated runs from sharing a folder and reading each
        // other's log.
        var folder = Path.Combine(Path.GetTempPath(), "knucklebone-adslog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Assert.True(world.Logger.AttachFile(folder));
            world.EnterScene(1);
            Manager();

            // The static Log and world.Logger are two routes into the same file. Information from
            // the first is dropped once the manager runs, while the same level from the second
            // still has to arrive.
            Log.Info("an everyday line");
            Log.Warning("a warning line");
            Log.Error("an error line");
            world.Logger.Info("the program's own line");
            // Detached before reading, so that the file is complete and no longer held open by the
            // logger.
            world.Logger.DetachFile();

            var file = File.ReadAllText(Directory.GetFiles(folder, "knucklebone.log")[0]);
            Assert.DoesNotContain("an everyday line", file);
            Assert.Contains("a warning line", file);
            Assert.Contains("an error line", file);
            Assert.Contains("the program's own line", file);
        }
        finally
        {
            // Reached also when an assertion above throws with the file still attached; an open
            // file could keep the folder from being deleted. After a normal run this is a second
            // detach.
            world.Logger.DetachFile();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Uses an empty game id to keep the service stopped, then asks for the ad by two code paths.
    /// Silence is part of the rule: no panel, no log line and no change in coins.
    /// </summary>
    [Fact]
    public void The_rewarded_button_does_nothing_while_no_rewarded_ad_is_ready()
    {
        world.EnterScene(1);
        Manager(gameId: "");
        var go = world.Make("RewardedButton", active: false);
        // The whole button is assembled while inactive, so the components find each other, the
        // rewarded flag and the click target when they wake.
        go.AddComponent<RectTransform>();
        var button = go.AddComponent<Button>();
        var ads = go.AddComponent<AdsButton>();
        ads.rewarded = true;
        button.onClick.calls.Add(new PersistentCall { target = ads, method = nameof(AdsButton.Show) });
        go.SetActive(true);
        world.Step();
        var coins = Prefs.GetInt("Coins");
        // The empty game id has already logged an error during setup; clearing here leaves just
        // what the two show calls write.
        world.Log.Clear();

        Assert.False(button.interactable);
        // Both calls bypass the button's interactable state, so they prove that the refusal also
        // lies behind the button.
        AdsManager.Instance!.ShowRewardedVideoAd();
        ads.Show();
        world.Step();

        Assert.Null(Playing());
        Assert.Empty(world.Log.Lines);
        Assert.Equal(coins, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void The_plain_button_shows_the_plain_ad_and_is_not_ready_while_it_plays()
    {
        world.EnterScene(1);
        Manager(testMode: true);
        Assert.True(Advertisement.IsReady());

        AdsManager.Instance!.ShowVideoAd();
        world.Step();

        var ad = Playing();
        Assert.NotNull(ad);
        Assert.Equal(HouseAdsService.DefaultPlacement, ad.Placement.Id);
        Assert.True(ad.ShowsTestBadge);
        // A playing ad blocks both placements, not just its own.
        Assert.False(Advertisement.IsReady());
        Assert.False(Advertisement.IsReady(HouseAdsService.RewardedPlacement));
    }

    /// <summary>
    /// Both calls share one list, so two Failed entries mean that each request was answered once.
    /// </summary>
    [Fact]
    public void Showing_before_the_service_starts_or_an_unknown_placement_fails_at_once()
    {
        var results = new List<ShowResult>();
        var options = new ShowOptions { resultCallback = results.Add };
        // Must stay ahead of StartedService below, since this half of the test needs a service
        // that has not been initialized.
        Advertisement.Show(HouseAdsService.RewardedPlacement, options);
        Assert.False(Advertisement.IsReady());

        StartedService().Show("bannerAtTheTop", options);
        world.Step();

        Assert.Equal([ShowResult.Failed, ShowResult.Failed], results);
        Assert.Null(Playing());
    }

    [Fact]
    public void A_second_ad_asked_for_while_one_plays_fails_and_the_first_plays_on()
    {
        var service = StartedService();
        var results = new List<ShowResult>();
        service.Show(HouseAdsService.DefaultPlacement, new ShowOptions { resultCallback = results.Add });
        service.Show(HouseAdsService.RewardedPlacement, new ShowOptions { resultCallback = results.Add });
        world.Step();

        // One entry, not two: the refused request answers while the first ad, still playing, has
        // reported nothing yet.
        Assert.Equal([ShowResult.Failed], results);
        Assert.Equal(HouseAdsService.DefaultPlacement, Playing()!.Placement.Id);
    }

    [Fact]
    public void A_rewarded_ad_counts_down_in_real_time_on_a_frozen_screen_cannot_be_skipped_and_finishes()
    {
        world.EnterScene(2);
        // Stops game time, so the countdown below can move only if the ad reads real time.
        Time.timeScale = 0f;
        var results = new List<ShowResult>();
        StartedService().Show(HouseAdsService.RewardedPlacement, new ShowOptions { resultCallback = results.Add });
        world.Step();
        var ad = Playing()!;
        Assert.False(ad.ShowsTestBadge);

        // Stops one second short of the end. The frames spent on showing the ad and on the tap
        // then bring the remaining time slightly under 1, which is why the check accepts anything
        // above 0 and up to 1.
        world.StepSeconds(HouseAdsService.RewardedVideo.Length - 1f);
        // Tries both ways out, the direct call and the Return key; neither may produce a result.
        ad.Skip();
        Tap(KeyCode.Return);
        Assert.Empty(results);
        Assert.True(ad.Remaining is > 0f and <= 1f);

        // Slightly more than the second that is left, so the ad passes its end despite frame
        // rounding.
        world.StepSeconds(1.1f);
        Assert.Equal([ShowResult.Finished], results);
        Assert.Null(Playing());
        Assert.True(Advertisement.IsReady(HouseAdsService.RewardedPlacement));
    }

    [Fact]
    public void A_plain_ad_can_be_skipped_only_after_its_first_seconds()
    {
        world.EnterScene(1);
        var results = new List<ShowResult>();
        StartedService().Show(HouseAdsService.DefaultPlacement, new ShowOptions { resultCallback = results.Add });
        world.Step();
        var ad = Playing()!;

        // Lands about one second before skipping is allowed. The Return press here must be
        // ignored, not remembered, or the ad would skip by itself later.
        world.StepSeconds(HouseAdsService.Video.SkippableAfter!.Value - 1f);
        Tap(KeyCode.Return);
        Assert.False(ad.CanSkip);
        Assert.Empty(results);

        // Brings the total to about 0.1 seconds past the limit, where the same key press now ends
        // the ad as Skipped.
        world.StepSeconds(1.1f);
        Tap(KeyCode.Return);
        Assert.Equal([ShowResult.Skipped], results);
        Assert.Null(Playing());
    }

    [Fact]
    public void A_plain_ad_left_alone_finishes_and_reports_once()
    {
        world.EnterScene(1);
        var results = new List<ShowResult>();
        StartedService().Show(HouseAdsService.DefaultPlacement, new ShowOptions { resultCallback = results.Add });

        // The extra second leaves frames after the end in which a repeated callback would show up
        // as a second entry.
        world.StepSeconds(HouseAdsService.Video.Length + 1f);

        Assert.Equal([ShowResult.Finished], results);
    }

    /// <summary>
    /// The empty result list matters as much as the panel: the scene change must neither finish nor
    /// fail the ad.
    /// </summary>
    [Fact]
    public void An_ad_survives_a_scene_load()
    {
        world.EnterScene(1);
        var results = new List<ShowResult>();
        StartedService().Show(HouseAdsService.DefaultPlacement, new ShowOptions { resultCallback = results.Add });
        world.Step();

        world.EnterScene(2);

        Assert.NotNull(Playing());
        Assert.Empty(results);
    }

    /// <summary>
    /// Moves the pointer to the centre of the target and gives it a frame before pressing, then
    /// presses and releases in separate frames so that the UI sees a full click. The target needs a
    /// RectTransform.
    /// </summary>
    void Click(GameObject target)
    {
        world.Input.mousePosition = target.GetComponent<RectTransform>()!.GetScreenRect().center;
        world.Step();
        world.Input.SetMouseButton(0, true);
        world.Step();
        world.Input.SetMouseButton(0, false);
        world.Step();
    }

    /// <summary>
    /// Spawns the UI and opens the win screen, which stops the clock. The caller must have entered
    /// a scene first, and must have created any manager beforehand if the button is to be usable.
    /// </summary>
    GameObject LevelCompleteAdButton()
    {
        world.Spawn("UI");
        world.Step();
        UIManager.instance!.ShowMenu("LevelComplete");
        world.Step();
        return UIManager.instance.transform.Find("LevelComplete/Panel/WatchAd")!.gameObject;
    }

    [Fact]
    public void The_level_complete_ad_button_plays_the_rewarded_ad_on_the_frozen_screen_and_grants_nothing()
    {
        world.EnterScene(1);
        // Created in scene 1 on purpose: the button in scene 2 works only because the manager
        // outlives the scene change.
        Manager();
        world.EnterScene(2);
        var button = LevelCompleteAdButton();
        Assert.Equal(0f, Time.timeScale);
        // A known progress value, so that the check after the ad can tell if watching it changed
        // the stored level.
        Prefs.SetInt("levelAt", 3);
        var coins = Prefs.GetInt("Coins");

        Click(button);
        var ad = Playing();
        Assert.NotNull(ad);
        Assert.Equal(HouseAdsService.RewardedPlacement, ad.Placement.Id);

        // Runs past the full length with timeScale still 0; the clock must also stay stopped
        // afterwards, because the win screen is still open.
        world.StepSeconds(HouseAdsService.RewardedVideo.Length + 0.5f);
        Assert.Null(Playing());
        Assert.Equal(coins, Prefs.GetInt("Coins"));
        Assert.Equal(3, Prefs.GetInt("levelAt"));
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// No manager is created here, so the service never starts and the button must be disabled; the
    /// click then confirms that a press has no effect.
    /// </summary>
    [Fact]
    public void The_level_complete_ad_button_cannot_be_pressed_when_the_run_has_no_ads()
    {
        world.EnterScene(2);
        var button = LevelCompleteAdButton();

        Assert.False(button.GetComponent<Button>()!.interactable);
        Click(button);
        Assert.Null(Playing());
    }
}
