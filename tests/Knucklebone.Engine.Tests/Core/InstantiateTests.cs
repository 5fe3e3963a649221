/*
 * Checks what Instantiate hands back: which callbacks the copy gets and when, which flags and
 * components it carries over, and where it is placed under the different overloads. The tests set
 * up an original in a CoreWorld, copy it, and compare either the call log from Take or the state
 * of the copy. Copying needs no Step: Awake and OnEnable are in the log as soon as Instantiate
 * returns, while Start waits for the next frame.
 */
namespace Knucklebone.Engine.Tests.Core;

public class InstantiateTests
{
    [Fact]
    public void CopyOfALiveObjectWakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var w = new CoreWorld();
        var original = w.Spawn("A");
        w.Step();
        w.Take();

        var copy = EngineObject.Instantiate(original.gameObject);
        // The copy still has the name A here, so its calls are logged under A. Once renamed it
        // logs as B, which tells the two apart in the next frame.
        Assert.Equal(["A.Awake", "A.OnEnable"], w.Take());
        copy.name = "B";
        Assert.NotSame(original.gameObject, copy);
        Assert.True(copy.IsAlive());

        w.Step();
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], w.Take());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>().Length);
    }

    [Fact]
    public void CopyOfAComponentReturnsTheSameComponentOnTheCopiedObject()
    {
        using var w = new CoreWorld();
        var go = new GameObject("A");
        go.AddComponent<Plain>();
        var marker = go.AddComponent<Marker>();

        var copy = EngineObject.Instantiate(marker);
        Assert.NotSame(marker, copy);
        Assert.NotSame(go, copy.gameObject);
        // Index 0 is the transform, so added components begin at 1. Copying one component brings
        // its whole object along, and the result is the counterpart at the same index.
        Assert.IsType<Plain>(copy.gameObject.Components[1]);
        Assert.Same(copy, copy.gameObject.Components[2]);
    }

    [Fact]
    public void CopyOfAnInactiveObjectOrDisabledBehaviourKeepsTheFlags()
    {
        using var w = new CoreWorld();
        var off = w.Spawn("Off");
        off.enabled = false;
        var asleep = w.Spawn("Asleep");
        asleep.gameObject.SetActive(false);
        w.Take();

        var offCopy = EngineObject.Instantiate(off);
        var asleepCopy = EngineObject.Instantiate(asleep);
        // The copy of Asleep logs nothing although its original has already woken: having woken is
        // not copied. The copy therefore gets its own Awake when it is first activated below.
        Assert.Equal(["Off.Awake"], w.Take());
        Assert.False(offCopy.enabled);
        Assert.False(asleepCopy.gameObject.activeSelf);

        asleepCopy.gameObject.SetActive(true);
        Assert.Equal(["Asleep.Awake", "Asleep.OnEnable"], w.Take());
    }

    /// <summary>
    /// The original sits at local (1, 2, 3) under a holder at (10, 0, 0), so its world position is
    /// (11, 2, 3). The hand is moved and turned, which makes a mix-up of local and world values
    /// visible.
    /// </summary>
    [Fact]
    public void CopyUnderAParentKeepsTheOriginalsLocalPose()
    {
        using var w = new CoreWorld();
        var holder = new GameObject("Holder").transform;
        holder.position = new Vector3(10, 0, 0);
        var original = new GameObject("Gun").transform;
        original.SetParent(holder, worldPositionStays: false);
        original.localPosition = new Vector3(1, 2, 3);
        original.localRotation = Quaternion.Euler(0, 30, 0);
        original.localScale = new Vector3(2);

        var hand = new GameObject("Hand").transform;
        hand.position = new Vector3(0, 5, 0);
        hand.rotation = Quaternion.Euler(0, 90, 0);

        var copy = EngineObject.Instantiate(original.gameObject, hand).transform;
        Assert.Same(hand, copy.parent);
        MathAssert.Near(new Vector3(1, 2, 3), copy.localPosition);
        MathAssert.SameRotation(Quaternion.Euler(0, 30, 0), copy.localRotation);
        MathAssert.Near(new Vector3(2), copy.localScale);
        MathAssert.Near(hand.TransformPoint(new Vector3(1, 2, 3)), copy.position);

        var staying = EngineObject.Instantiate(original.gameObject, hand, worldPositionStays: true).transform;
        MathAssert.Near(original.position, staying.position);
        MathAssert.SameRotation(original.rotation, staying.rotation);

        // With no parent given, the copy takes the original's world position, (11, 2, 3), not its
        // local one.
        var loose = EngineObject.Instantiate(original.gameObject).transform;
        Assert.Null(loose.parent);
        MathAssert.Near(original.position, loose.position);

        // A position and rotation passed in are world values even when a parent is given too.
        var placed = EngineObject.Instantiate(original.gameObject, new Vector3(4, 0, 0), Quaternion.Euler(0, 180, 0), hand).transform;
        Assert.Same(hand, placed.parent);
        MathAssert.Near(new Vector3(4, 0, 0), placed.position);
        MathAssert.SameRotation(Quaternion.Euler(0, 180, 0), placed.rotation);
    }

    [Fact]
    public void CopyingADestroyedObjectIsRefused()
    {
        using var w = new CoreWorld();
        var go = new GameObject("Gone");
        EngineObject.Destroy(go);
        w.Step();
        var e = Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
        Assert.Contains("Gone", e.Message);
    }
}
