/*
 * Tests calls made by method name after a delay: when they run, how they repeat, and what cancels
 * them. An Invoker records its id, the method and the frame number in the test's CoreWorld; w.Step
 * advances the game by frames of 1/60 s, and w.Take returns the records and clears them. An
 * expected "I.Ready@16" therefore pins the frame as well as the order, and a change in timing
 * shows up as another number.
 */
namespace Knucklebone.Engine.Tests.Core;

/// <summary>Methods called by name; each writes its name and the frame it ran in.</summary>
internal sealed class Invoker : Behaviour
{
    /// <summary>
    /// Tells two Invokers apart when they sit on the same object, where the object's name would
    /// not.
    /// </summary>
    [NonSerialized] public string Id = "I";

    void Note(string what) => CoreWorld.Of(gameObject.Runtime!).Record($"{Id}.{what}@{Time.frameCount}");
    void Ready() => Note("Ready");
    void Tick() => Note("Tick");
    /// <summary>
    /// Has a return value, to show that such a method can still be called by name.
    /// </summary>
    int Counted() { Note("Counted"); return 1; }
    /// <summary>
    /// Has a parameter, so scheduling it by name must be refused.
    /// </summary>
    void TakesArgument(int value) => Note($"TakesArgument {value}");
}

public class DelayedCallTests
{
    // At 60 frames a second, 0.26 s of game time is due during frame 16 (0.2667 s).
    const float Delay = 0.26f;

    [Fact]
    public void InvokeCallsTheMethodOnceAfterTheDelayInGameTime()
    {
        using var w = new CoreWorld();
        var invoker = w.Spawn<Invoker>("A");
        invoker.Invoke("Ready", Delay);
        invoker.Invoke("Counted", Delay);
        Assert.True(invoker.IsInvoking("Ready"));

        // Fifteen frames make 0.25 s, just short of the delay.
        w.Step(15);
        Assert.Empty(w.Take());
        w.Step();
        Assert.Equal(["I.Ready@16", "I.Counted@16"], w.Take());
        Assert.False(invoker.IsInvoking());

        w.Step(30);
        Assert.Empty(w.Take());
    }

    [Fact]
    public void InvokeRepeatingCallsAfterTheDelayThenAtTheRateUntilCancelled()
    {
        using var w = new CoreWorld();
        var invoker = w.Spawn<Invoker>("A");
        invoker.InvokeRepeating("Tick", 0.11f, 0.2f);

        w.Step(45);
        // 0.11 s falls in frame 7 (0.1167 s), and 0.2 s is 12 frames, which gives 19, 31 and 43.
        Assert.Equal(["I.Tick@7", "I.Tick@19", "I.Tick@31", "I.Tick@43"], w.Take());
        Assert.True(invoker.IsInvoking("Tick"));

        invoker.CancelInvoke("Tick");
        Assert.False(invoker.IsInvoking("Tick"));
        w.Step(30);
        Assert.Empty(w.Take());
    }

    [Fact]
    public void CancelInvokeByNameOrAllTouchesOnlyThisComponent()
    {
        using var w = new CoreWorld();
        var a = w.Spawn<Invoker>("A");
        // Both Invokers share one object, so cancelling has to go by component.
        var b = a.gameObject.AddComponent<Invoker>();
        b.Id = "J";
        a.Invoke("Ready", Delay);
        a.InvokeRepeating("Tick", Delay, 1f);
        b.Invoke("Ready", Delay);

        a.CancelInvoke("Ready");
        Assert.False(a.IsInvoking("Ready"));
        Assert.True(a.IsInvoking("Tick"));
        Assert.True(a.IsInvoking());
        w.Step(16);
        Assert.Equal(["I.Tick@16", "J.Ready@16"], w.Take());

        a.CancelInvoke();
        Assert.False(a.IsInvoking());
        // Two seconds, longer than the repeat rate of 1 s, so a Tick left over would show.
        w.Step(120);
        Assert.Empty(w.Take());
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("TakesArgument")]
    public void NameThatDoesNotResolveFailsWithTypeAndName(string method)
    {
        using var w = new CoreWorld();
        var invoker = w.Spawn<Invoker>("A");

        // The name is checked when the call is scheduled, not when it is due, and nothing may stay
        // pending afterwards.
        var once = Assert.ThrowsAny<ArgumentException>(() => invoker.Invoke(method, 1f));
        var repeating = Assert.ThrowsAny<ArgumentException>(() => invoker.InvokeRepeating(method, 1f, 1f));
        foreach (var e in new[] { once, repeating })
        {
            Assert.Contains("Invoker", e.Message);
            Assert.Contains(method, e.Message);
        }
        Assert.False(invoker.IsInvoking());
    }

    [Fact]
    public void DelayedCallsRunWhileTheBehaviourIsDisabledAndStopWithTheClock()
    {
        using var w = new CoreWorld();
        var invoker = w.Spawn<Invoker>("A");
        invoker.Invoke("Ready", Delay);
        invoker.enabled = false;

        w.Step(10);
        Time.timeScale = 0f;
        w.Step(50);
        Assert.Empty(w.Take());
        Time.timeScale = 1f;
        w.Step(6);
        // Ten frames before the stop and six after it make the 16 that the delay needs. The 50
        // stopped frames add no game time but still count as frames: 10 + 50 + 6 = 66.
        Assert.Equal(["I.Ready@66"], w.Take());
    }

    [Fact]
    public void DelayedCallsDieWithTheirObjectOrComponent()
    {
        using var w = new CoreWorld();
        var onObject = w.Spawn<Invoker>("A");
        var onComponent = w.Spawn<Invoker>("B");
        onComponent.Id = "J";
        onObject.InvokeRepeating("Tick", Delay, 0.1f);
        onComponent.Invoke("Ready", Delay);

        EngineObject.Destroy(onObject.gameObject);
        // Here the component alone is destroyed and its object stays, unlike the line above.
        EngineObject.Destroy(onComponent);
        w.Step(60);
        Assert.Empty(w.Take());
        Assert.False(onObject.IsInvoking());
        Assert.False(onComponent.IsInvoking());
    }

    [Fact]
    public void SchedulingAMethodAlreadyCalledByNameAllocatesNothing()
    {
        // Fighters schedule "Ready" on every attack: after the first time the call is bound and its record reused.
        using var w = new CoreWorld();
        var invoker = w.Spawn<Invoker>("A");
        invoker.Invoke("Ready", 0f);
        w.Step();
        invoker.Invoke("Ready", 0f);
        w.Step();
        w.Take();

        // The span holds the scheduling alone; no Step follows, so the text that Note builds when
        // the call runs is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        invoker.Invoke("Ready", 0f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
