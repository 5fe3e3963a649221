/*
 * Checks scene loading: when a load takes effect, what survives it, and what happens when it
 * fails. A scene is registered with DefineScene as a function that builds detached root objects;
 * StartScene enters the first one, and SceneManager then asks for changes that a later Step
 * carries out at the end of its frame. The old scene is torn down before the new objects wake, and
 * objects marked with DontDestroyOnLoad stay with their children. Tests read the outcome from the
 * call log, the active scene and the logged errors.
 */
using System.Collections;

namespace Knucklebone.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>"One": Hero { Crate }; "Two": Boss. Build indices 0 and 1.</summary>
    static CoreWorld TwoScenes()
    {
        var w = new CoreWorld();
        // The function runs again for each load, so a reload gets new objects. It returns the
        // roots alone; Crate comes along as a child of Hero. The order of the definitions gives
        // the build indices.
        w.DefineScene("One", () =>
        {
            var hero = Detached.Object("Hero");
            hero.With<Probe>();
            Detached.Object("Crate", hero.transform).With<Probe>();
            return [hero];
        });
        w.DefineScene("Two", () =>
        {
            var boss = Detached.Object("Boss");
            boss.With<Probe>();
            return [boss];
        });
        return w;
    }

    [Fact]
    public void LoadTakesEffectAtTheEndOfTheFrameAndKeepsOnlyObjectsMarkedToSurvive()
    {
        using var w = TwoScenes();
        w.Runtime.StartScene("One");
        var music = w.Spawn("Music");
        var jingle = w.Spawn("Jingle");
        jingle.transform.SetParent(music.transform);
        // Marking the parent is enough: Jingle is its child and is kept with it.
        EngineObject.DontDestroyOnLoad(music.gameObject);
        var spawned = w.Spawn("Spawned");
        var hero = GameObject.Find("Hero")!;
        w.Step();
        w.Take();

        string? sceneDuringFrame = null;
        // The load is asked for in the middle of frame 2, in Update. The scene name is read right
        // away to show that the request alone changes nothing, and Hero.LateUpdate in the log
        // shows that the frame is finished first.
        spawned.On("Update", () =>
        {
            if (Time.frameCount != 2) return;
            SceneManager.LoadScene("Two");
            sceneDuringFrame = SceneManager.GetActiveScene().name;
        });
        w.Step();
        var calls = w.Take();
        Assert.Equal("One", sceneDuringFrame);
        Assert.Contains("Hero.LateUpdate", calls);
        // IndexOf gives -1 for a missing entry, so the >= 0 check is needed: without it, a missing
        // OnDisable would pass the order test.
        foreach (var gone in new[] { "Hero", "Crate", "Spawned" })
            Assert.True(Array.IndexOf(calls, gone + ".OnDisable") < Array.IndexOf(calls, gone + ".OnDestroy")
                && Array.IndexOf(calls, gone + ".OnDisable") >= 0, gone);
        Assert.DoesNotContain(calls, c => c.StartsWith("Music.On", StringComparison.Ordinal) || c.StartsWith("Jingle.On", StringComparison.Ordinal));
        // SkipWhile drops the calls before the first one by Boss. What is left must be exactly
        // these two, so the teardown of the old scene was over by then and Boss gets no Start or
        // Update in this frame.
        Assert.Equal(["Boss.Awake", "Boss.OnEnable"], calls.SkipWhile(c => !c.StartsWith("Boss.", StringComparison.Ordinal)));

        Assert.False(hero.IsAlive());
        Assert.True(music.gameObject.IsAlive());
        Assert.True(jingle.gameObject.IsAlive());
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(["Boss"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.Same(music.gameObject, GameObject.Find("Music"));

        w.Step();
        // Updates follow creation order across scenes: Music and Jingle were made before Boss and
        // so come first. Boss is the one object that still has to start.
        Assert.Equal(["Boss.Start", "Music.Update", "Jingle.Update", "Boss.Update"], w.Take().Without("LateUpdate"));
    }

    [Fact]
    public void LoadByBuildIndexAndReloadBuildFreshObjects()
    {
        using var w = TwoScenes();
        w.Runtime.StartScene(0);
        var firstHero = GameObject.Find("Hero")!;

        SceneManager.LoadScene(0);
        w.Step();
        var secondHero = GameObject.Find("Hero")!;
        Assert.NotSame(firstHero, secondHero);
        Assert.False(firstHero.IsAlive());
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        SceneManager.LoadScene(1);
        w.Step();
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void EveryObjectOfTheSceneExistsBeforeAnyAwakeAndExecutionOrderLeads()
    {
        using var w = new CoreWorld();
        GameObject? foundFromAwake = null;
        w.DefineScene("Boot", () =>
        {
            var level = Detached.Object("Level");
            level.With<Probe>();
            var boot = Detached.Object("Bootstrap", level.transform);
            // The hook is attached while the object is still detached, so it is in place when
            // Awake runs. It looks for Spawner, which is built after Bootstrap, and finds it just
            // because the whole scene exists before the first Awake.
            boot.With<EarlyProbe>().On("Awake", () => foundFromAwake = GameObject.Find("Level/Spawner"));
            Detached.Object("Spawner", level.transform).With<Probe>();
            return [level];
        });

        w.Runtime.StartScene("Boot");
        // Level is the root and is built first, yet Bootstrap wakes before it, because the early
        // execution order outranks creation order.
        Assert.Equal("Bootstrap.Awake", w.Take()[0]);
        Assert.NotNull(foundFromAwake);
        Assert.Equal("Spawner", foundFromAwake!.name);
    }

    [Fact]
    public void HeldAsynchronousLoadReportsNinetyPercentUntilActivationIsAllowed()
    {
        using var w = TwoScenes();
        w.Runtime.StartScene("One");
        var hero = GameObject.Find("Hero")!;
        var waiter = w.Spawn<QuietProbe>("Waiter");
        // The coroutine runs on this object, which has to outlive scene One for the waiting to end
        // in scene Two.
        EngineObject.DontDestroyOnLoad(waiter);
        w.Step();
        w.Take();

        var op = SceneManager.LoadSceneAsync("Two");
        op.allowSceneActivation = false;
        IEnumerator WaitForLoad()
        {
            yield return op;
            w.Record($"loaded {SceneManager.GetActiveScene().name}");
        }
        waiter.StartCoroutine(WaitForLoad());

        w.Step(5);
        // While activation is held back, progress stops at 0.9 and the old scene lives on, however
        // many frames pass.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.True(hero.IsAlive());
        Assert.DoesNotContain(w.Take(), c => c.StartsWith("Boss.", StringComparison.Ordinal) || c.StartsWith("loaded", StringComparison.Ordinal));

        // Releasing the hold lets the switch happen within the next Step; the further Step below
        // gives the waiting coroutine a frame in which to resume.
        op.allowSceneActivation = true;
        w.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Null(op.error);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.False(hero.IsAlive());
        w.Step();
        Assert.Contains("loaded Two", w.Take());
    }

    [Fact]
    public void SceneThatFailsToBuildLeavesTheOldSceneAndLogsAnError()
    {
        using var w = TwoScenes();
        // The exception is thrown while the scene is being built, before anything of the old one
        // is removed. The logged error has to carry both the scene name and the message of the
        // exception.
        w.DefineScene("Broken", () => throw new ContentException("scenes/Broken.json: Boss/Health: field \"max\": expected a number"));
        w.Runtime.StartScene("One");
        var hero = GameObject.Find("Hero")!;

        SceneManager.LoadScene("Broken");
        w.Step();
        Assert.True(hero.IsAlive());
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        var error = Assert.Single(w.Errors);
        Assert.Contains("Broken", error);
        Assert.Contains("field \"max\"", error);

        var op = SceneManager.LoadSceneAsync("Broken");
        w.Step();
        // A failed load counts as done, with error set, so code that waits for isDone is not left
        // hanging.
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.True(hero.IsAlive());
        w.Step(2);
        // Four frames were logged, so the Update entries repeat; Distinct reduces them to one per
        // object, still in order. No entry by another object may show up.
        Assert.Equal(["Hero.Update", "Crate.Update"], w.Take().Only("Update").Distinct());
    }

    [Fact]
    public void ObjectsMadeWhileASceneIsTornDownGoWithIt()
    {
        using var w = TwoScenes();
        w.Runtime.StartScene("One");
        var hero = GameObject.Find("Hero")!.GetComponent<Probe>()!;
        GameObject? coin = null, smoke = null;
        // Both hooks make an object while the load is removing the old scene. These objects belong
        // to the outgoing scene, so the teardown has to pick them up too, or they would leak into
        // the next one.
        hero.On("OnDisable", () => smoke = new GameObject("Smoke"));
        hero.On("OnDestroy", () => coin = new GameObject("Coin"));

        SceneManager.LoadScene("Two");
        w.Step(2);
        Assert.NotNull(coin);
        Assert.NotNull(smoke);
        Assert.False(coin!.IsAlive(), "an object made in OnDestroy during the unload outlived its scene");
        Assert.False(smoke!.IsAlive(), "an object made in OnDisable during the unload outlived its scene");
        Assert.Null(GameObject.Find("Coin"));
    }

    [Fact]
    public void UnknownSceneIsReportedAndNothingChanges()
    {
        using var w = TwoScenes();
        w.Runtime.StartScene("One");
        SceneManager.LoadScene("Nowhere");
        // The defined scenes have the indices 0 and 1, so 7 is out of range. Each of the two bad
        // requests is reported, in the order in which they were made.
        SceneManager.LoadScene(7);
        w.Step();
        Assert.Equal(2, w.Errors.Length);
        Assert.Contains("Nowhere", w.Errors[0]);
        Assert.Contains("7", w.Errors[1]);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void CopyUnderAKeptObjectSurvivesLoads()
    {
        using var w = TwoScenes();
        w.Runtime.StartScene("One");
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var template = new GameObject("Template", w.Runtime, template: true);
        // The two copies differ in their parent alone: the one under the kept object is spared
        // through it, while the loose one belongs to scene One and goes with it.
        var copy = EngineObject.Instantiate(template, keeper.transform);
        var loose = EngineObject.Instantiate(template);

        SceneManager.LoadScene("Two");
        w.Step();
        Assert.True(copy.IsAlive());
        Assert.False(loose.IsAlive());
    }

    [Fact]
    public void ListenersOfAnEventRaisedWhileOneUnsubscribesAllRunThatTime()
    {
        using var w = TwoScenes();
        var heard = new List<string>();
        // Both are set to null first so that the lambda below may refer to itself and to third. It
        // captures the variables, not their values, and so sees the final delegates when it runs.
        Action<Scene>? first = null, third = null;
        first = s =>
        {
            heard.Add("first " + s.name);
            w.Runtime.Scenes.SceneLoaded -= first;
            w.Runtime.Scenes.SceneLoaded -= third;
        };
        Action<Scene> second = s => heard.Add("second " + s.name);
        third = s => heard.Add("third " + s.name);
        w.Runtime.Scenes.SceneLoaded += first;
        w.Runtime.Scenes.SceneLoaded += second;
        w.Runtime.Scenes.SceneLoaded += third;

        w.Runtime.StartScene("One");
        w.Runtime.StartScene("Two");
        // During the load of One the first listener removes itself and the third, yet the third is
        // still called in that round. The removal shows from the next load on, where the second
        // listener alone is left.
        Assert.Equal(["first One", "second One", "third One", "second Two"], heard);
    }
}
