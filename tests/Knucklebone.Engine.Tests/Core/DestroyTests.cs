/*
 * Checks when destroyed objects and components really go away and which callbacks they get on the
 * way out. A test builds a CoreWorld, fills it through Spawn, new GameObject or Detached, asks for
 * destruction, then calls Step to run frames and compares the log that Take hands over. Take also
 * empties the log, so a Take whose result is dropped clears the setup calls before the part under
 * test. The rule behind the tests is that Destroy marks its target, and the removal happens later,
 * inside a Step.
 */
namespace Knucklebone.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void DestroyedObjectStaysAliveAndFoundUntilTheEndOfTheFrame()
    {
        using var w = new CoreWorld();
        var killer = w.Spawn("A");
        var victim = w.Spawn("B");
        victim.gameObject.tag = "Enemy";
        bool aliveAfterCall = false, beingDestroyed = false;
        GameObject? foundByTag = null;
        Probe[] foundByType = [];
        // The hook acts in frame 2, the second Step, so Start is already over and that frame's log
        // holds none. It runs inside A.Update, before B's turn, and keeps what it sees in locals
        // because the answers change once the frame has ended.
        killer.On("Update", () =>
        {
            if (Time.frameCount != 2) return;
            EngineObject.Destroy(victim.gameObject);
            // The repeated call must add nothing: the log expected below has one B.OnDisable and
            // one B.OnDestroy.
            EngineObject.Destroy(victim.gameObject);
            aliveAfterCall = victim.gameObject.IsAlive() && victim.IsAlive();
            beingDestroyed = victim.gameObject.IsBeingDestroyed;
            foundByTag = GameObject.FindWithTag("Enemy");
            foundByType = EngineObject.FindObjectsOfType<Probe>();
        });
        w.Step();
        w.Take();

        w.Step();
        Assert.True(aliveAfterCall);
        Assert.True(beingDestroyed);
        Assert.Same(victim.gameObject, foundByTag);
        Assert.Contains(victim, foundByType);
        // B still gets its Update and LateUpdate after being marked in A.Update; its teardown pair
        // follows the last LateUpdate.
        Assert.Equal(
            ["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "B.OnDisable", "B.OnDestroy"],
            w.Take());

        Assert.False(victim.gameObject.IsAlive());
        Assert.False(victim.IsAlive());
        Assert.True(victim.gameObject.IsDestroyed);
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.DoesNotContain(victim, EngineObject.FindObjectsOfType<Probe>());

        w.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], w.Take());
    }

    [Fact]
    public void NullAndDestroyedAreNotAlive()
    {
        using var w = new CoreWorld();
        GameObject? nothing = null;
        // The call works on a null reference because IsAlive is an extension method; an instance
        // method would throw here.
        Assert.False(nothing.IsAlive());
        var go = new GameObject("X");
        Assert.True(go.IsAlive());
        EngineObject.Destroy(go);
        w.Step();
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void ChildrenAreDestroyedWithTheirParentEachGettingOnDisableBeforeOnDestroy()
    {
        using var w = new CoreWorld();
        var parent = w.Spawn("P");
        var child = w.Spawn("C");
        var grandchild = w.Spawn("G");
        child.transform.SetParent(parent.transform);
        grandchild.transform.SetParent(child.transform);
        w.Step();
        w.Take();

        EngineObject.Destroy(parent.gameObject);
        w.Step();
        var calls = w.Take().Without("Update", "LateUpdate");
        // The order between the three objects is left open; the loop pins the order within one.
        // IndexOf gives -1 for a missing entry, so disable >= 0 together with destroy > disable
        // proves that both calls are there.
        foreach (var who in new[] { "P", "C", "G" })
        {
            var disable = Array.IndexOf(calls, who + ".OnDisable");
            var destroy = Array.IndexOf(calls, who + ".OnDestroy");
            Assert.True(disable >= 0 && destroy > disable, $"{who}: {string.Join(", ", calls)}");
        }
        // Three objects times two callbacks: with all six found above, a total of 6 rules out a
        // repeated call.
        Assert.Equal(6, calls.Length);
        Assert.False(child.gameObject.IsAlive());
        Assert.False(grandchild.gameObject.IsAlive());
    }

    [Fact]
    public void DestroyingAChildLeavesTheParentAndDetachesTheChild()
    {
        using var w = new CoreWorld();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);

        EngineObject.Destroy(child);
        // The child stays attached until the Step, so code that walks the children right after
        // Destroy still meets it.
        Assert.Equal(1, parent.transform.childCount);
        w.Step();
        Assert.Equal(0, parent.transform.childCount);
        Assert.True(parent.IsAlive());
        Assert.Null(parent.transform.Find("C"));
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyThatComponentAtTheEndOfTheFrame()
    {
        using var w = new CoreWorld();
        var go = new GameObject("A");
        var doomed = go.AddComponent<Probe>();
        doomed.Label = "doomed";
        var kept = go.AddComponent<Probe>();
        kept.Label = "kept";
        w.Step();
        w.Take();

        EngineObject.Destroy(doomed);
        // The doomed probe was added first, so it is the first match until it is removed; after
        // the Step the same query falls through to the kept one.
        Assert.Same(doomed, go.GetComponent<Probe>());
        w.Step();
        Assert.Equal(
            ["doomed.Update", "kept.Update", "doomed.LateUpdate", "kept.LateUpdate", "doomed.OnDisable", "doomed.OnDestroy"],
            w.Take());
        Assert.False(doomed.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Same(kept, go.GetComponent<Probe>());
        Assert.Equal(new Component[] { go.transform, kept }, go.Components);

        w.Step();
        Assert.Equal(["kept.Update", "kept.LateUpdate"], w.Take());
    }

    /// <summary>
    /// Off is active but its Probe is disabled, so it wakes without being enabled; Asleep is
    /// inactive, so its Probe does not wake. Teardown mirrors that: Off gets OnDestroy without
    /// OnDisable, and Asleep gets neither. Building with Detached sets both flags before the world
    /// sees the objects.
    /// </summary>
    [Fact]
    public void OnDestroyReachesOnlyAwokenBehavioursAndOnDisableOnlyEnabledOnes()
    {
        using var w = new CoreWorld();
        var root = Detached.Object("Root");
        var off = Detached.Object("Off", root.transform);
        off.With<Probe>(enabled: false);
        var asleep = Detached.Object("Asleep", root.transform, active: false);
        asleep.With<Probe>();
        w.AddToWorld(root);
        Assert.Equal(["Off.Awake"], w.Take());

        EngineObject.Destroy(root);
        w.Step();
        Assert.Equal(["Off.OnDestroy"], w.Take());
    }

    [Fact]
    public void ObjectsDestroyedFromOnDestroyGoInTheSameFrame()
    {
        using var w = new CoreWorld();
        var enemy = w.Spawn("Enemy");
        var healthBar = w.Spawn("HealthBar");
        // This request arrives while the enemy is already being torn down. The work has to go on
        // until no new request is left, or the health bar would outlive this frame.
        enemy.On("OnDestroy", () => EngineObject.Destroy(healthBar.gameObject));
        w.Step();
        w.Take();

        EngineObject.Destroy(enemy.gameObject);
        w.Step();
        Assert.False(healthBar.gameObject.IsAlive());
        Assert.Equal(["Enemy.OnDisable", "Enemy.OnDestroy", "HealthBar.OnDisable", "HealthBar.OnDestroy"],
            w.Take().Without("Update", "LateUpdate"));
    }

    [Fact]
    public void DelayedDestroyCountsGameTime()
    {
        using var w = new CoreWorld();
        var go = new GameObject("Spark");
        EngineObject.Destroy(go, 0.26f); // due during frame 16 at 60 frames a second

        w.Step(10);
        // At time scale 0 the 100 frames add no game time. The count stands at 10/60 s, about
        // 0.167, and goes on from there: 5 more frames make 0.25 s, still short of 0.26, and one
        // more makes about 0.267 s.
        Time.timeScale = 0f;
        w.Step(100);
        Assert.True(go.IsAlive());
        Time.timeScale = 1f;

        w.Step(5);
        Assert.True(go.IsAlive());
        Assert.False(go.IsBeingDestroyed);
        w.Step();
        Assert.False(go.IsAlive());
    }

    /// <summary>
    /// Both orders must end at 0.26 s, whether the earlier time is asked for first or last: 15
    /// frames make 0.25 s and 16 make about 0.267 s. If the 1.0 s request won, the object would
    /// live for about 60 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.26f)]
    [InlineData(0.26f, 1.0f)]
    public void SecondDelayedDestroyKeepsTheEarlierTime(float first, float second)
    {
        using var w = new CoreWorld();
        var go = new GameObject("Spark");
        EngineObject.Destroy(go, first);
        EngineObject.Destroy(go, second);

        w.Step(15);
        Assert.True(go.IsAlive());
        w.Step();
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void DelayedDestroyOfAComponentLeavesTheObject()
    {
        using var w = new CoreWorld();
        var probe = w.Spawn("A");
        EngineObject.Destroy(probe, 0.26f);
        w.Step(16);
        Assert.False(probe.IsAlive());
        Assert.True(probe.gameObject.IsAlive());
        Assert.Null(probe.gameObject.GetComponent<Probe>());
    }
}
