/*
 * Covers the ways of loading a scene: LoadingScene, which by default goes through a
 * LoadingScreenView, its own timed sequence, and the ChangeScenes bar. The tests add these
 * components to a plain scene, step frames and read the texts and the active scene. A load has two
 * stages, built and activated, and allowSceneActivation decides when the second happens. The
 * loading screen outlives the scene it started in and removes itself after the new scene is
 * active.
 */
namespace Knucklebone.Game.Tests;

/// <summary>Loading scenes: their progress texts, the loading screen that loads by name, and a scene that names itself.</summary>
public sealed class MenuLoadingTests : IDisposable
{
    readonly MenuWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Holds the bar scene's load at the built stage, so the bar can be read there.</summary>
    sealed class HoldLoad : Behaviour
    {
        public ChangeScenes? bar;

        protected override void Update()
        {
            // The held flag limits this to one time. Without it the next Update would switch
            // activation off again after the test has allowed it, and the scene could never come
            // in.
            if (bar?.operation is { } op && !op.isDone && !held) { op.allowSceneActivation = false; held = true; }
        }

        bool held;
    }

    static Text MakeText(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<Text>();
    }

    [Fact]
    public void The_loading_scene_shows_a_growing_percentage_then_runs_the_training_street_and_its_screen_goes()
    {
        world.LoadScene("Loading");
        var view = EngineObject.FindObjectOfType<LoadingScreenView>()!;
        Assert.Equal("Loading Training", view.title!.text);

        world.StepSeconds(0.5f);
        var percent = view.percent!.text;
        Assert.EndsWith("%", percent);
        var shown = int.Parse(percent.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        // A wide range, since the exact percentage after half a second depends on frame timing; it
        // just has to be clearly under way and not finished.
        Assert.InRange(shown, 20, 60);
        Assert.Equal("Loading", world.ActiveScene);

        Assert.True(world.StepUntil(() => world.ActiveScene == "Training", maxFrames: 120));
        // The view is removed after the scene change, so it gets one more frame before the check.
        world.Step();
        Assert.False(view.IsAlive());
    }

    [Fact]
    public void The_loading_screen_runs_in_real_time_through_a_stopped_clock()
    {
        Time.timeScale = 0f;
        world.LoadScene("Loading");
        Assert.True(world.StepUntil(() => world.ActiveScene == "Training", maxFrames: 120));
    }

    /// <summary>
    /// Loading the scene it already stands in would repeat without end, so the component must log
    /// an error and open no loading screen.
    /// </summary>
    [Fact]
    public void A_loading_scene_that_names_itself_loads_nothing()
    {
        world.LoadScene("LoadExample");
        var go = new GameObject("Loader");
        // The default: the title card, which is where this stands.
        Assert.Equal("LoadExample", go.AddComponent<LoadingScene>().SceneName);
        world.Step(3);

        Assert.Equal("LoadExample", world.ActiveScene);
        Assert.Null(EngineObject.FindObjectOfType<LoadingScreenView>());
        Assert.Contains(world.Log.Messages(LogLevel.Error), m => m.Contains("names itself"));
    }

    [Fact]
    public void The_own_loading_sequence_waits_a_second_and_writes_its_percentage_only_when_it_lets_the_scene_in()
    {
        world.LoadScene("LoadExample");
        var go = new GameObject("Loader");
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        var loader = go.AddComponent<LoadingScene>();
        loader.SceneName = "MainMenu";   // its first frame loads the menu through the loading screen ...
        loader.loaded = true;            // ... unless that has been done already
        loader.scene = LevelNames.MainMenuBuildIndex;
        loader.loadingObj = panel;
        loader.progresstext = MakeText(go, "Percent");
        world.Step();

        loader.LoadSceneExample(0);
        // Just under the one second wait: the panel is still hidden and the text still empty.
        world.StepSeconds(0.9f);
        Assert.False(panel.activeSelf);
        Assert.Equal("", loader.progresstext.text);

        Assert.True(world.StepUntil(() => world.ActiveScene == "MainMenu", maxFrames: 30));
        Assert.Equal("100%", loader.progresstext.text);
        Assert.Contains("screenLoaded", world.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_bar_scene_shows_whole_numbers_without_a_percent_sign()
    {
        world.LoadScene("LoadExample");
        var go = new GameObject("Bar");
        // Kept inactive until the scene name and the text are set, because the bar starts loading
        // once it is active.
        go.SetActive(false);
        var bar = go.AddComponent<ChangeScenes>();
        bar.SceneName = "MainMenu";
        bar.loadingText = MakeText(go, "Number");
        go.SetActive(true);
        // Stops the scene from activating when it is built. Otherwise the bar could be gone before
        // its final 100 is read.
        go.AddComponent<HoldLoad>().bar = bar;
        world.Step();
        Assert.Equal("0", bar.loadingText.text);
        world.Step();

        Assert.Equal("100", bar.loadingText.text);
        Assert.Contains("loadingbar value100", world.Log.Messages(LogLevel.Info));

        // Lets the held scene in; a single frame is then enough to make it active.
        bar.operation!.allowSceneActivation = true;
        world.Step();
        Assert.Equal("MainMenu", world.ActiveScene);
    }

    [Fact]
    public void The_title_card_that_loading_scenes_name_by_default_leads_to_the_main_menu()
    {
        world.LoadScene("LoadExample");
        world.Click("LoadExample/Continue");
        Assert.Equal(LevelNames.MainMenuBuildIndex, world.ActiveIndex);
    }

    [Fact]
    public void A_loading_scene_whose_scene_fails_says_so_and_goes_back_to_the_main_menu()
    {
        world.LoadScene("LoadExample");
        var go = new GameObject("Loader");
        go.AddComponent<LoadingScene>().SceneName = "NoSuchScene";
        // Gives the component time to start and open its loading screen, which must be fetched
        // now, while it still exists.
        world.Step(2);
        var view = EngineObject.FindObjectOfType<LoadingScreenView>()!;
        world.Step(2);

        Assert.Equal("NoSuchScene couldn't be loaded", view.title!.text);
        Assert.Equal("LoadExample", world.ActiveScene);
        // The error stays readable for a while before the menu loads, hence the generous frame
        // limit.
        Assert.True(world.StepUntil(() => world.ActiveScene == "MainMenu", maxFrames: 400));
        Assert.False(view.IsAlive());
    }
}
