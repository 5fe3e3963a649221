/*
 * Checks which trigger callbacks are sent, to whom and in what order, by comparing the text that
 * TriggerRecorder writes into the world's shared Heard list. A test places overlapping or moving
 * objects, runs frames of one fixed step, then takes the list, which also empties it, so the next
 * check sees only newer callbacks. Many tests run and discard a first frame to get the Enter out
 * of the way. Expected arrays are compared in full, so both the order and the absence of extra
 * entries count.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class TriggerTests
{
    /// <summary>A 1 m trigger cube at the origin with a recorder, and a ball body with one beside it.</summary>
    static (BoxCollider Zone, Rigidbody Ball) ZoneAndBall(PhysicsTestWorld w, Vector3 ballAt)
    {
        var zone = w.StaticBox("Zone", Vector3.Zero, Vector3.One, PhysicsTestWorld.Zone, trigger: true);
        w.Listen(zone.gameObject);
        var ball = w.Ball("Ball", ballAt);
        w.Listen(ball.gameObject);
        return (zone, ball);
    }

    [Fact]
    public void PassingThroughGivesEnterAndStayTogetherThenStaysThenExit()
    {
        using var w = new PhysicsTestWorld();
        // The ball starts 0.3 m short of touching: the zone's half width of 0.5 plus the radius of
        // 0.2 puts first contact at x = −0.7. In 25 steps of 0.1 m it gets to x = 1.5, well past
        // the far side.
        var (_, ball) = ZoneAndBall(w, new Vector3(-1, 0, 0));
        ball.velocity = new Vector3(5, 0, 0); // 0.1 m per step: overlapping from x = −0.7 to 0.7

        var perFrame = new List<string[]>();
        for (var i = 0; i < 25; i++)
        {
            w.Frames();
            // Taking the list after each frame keeps the frames apart, which the checks on the
            // first, middle and last frames rely on.
            perFrame.Add(w.TakeHeard());
        }

        var first = perFrame.FindIndex(f => f.Length > 0);
        Assert.Equal(["Zone.Enter(Ball)", "Ball.Enter(Zone)", "Zone.Stay(Ball)", "Ball.Stay(Zone)"], perFrame[first]);
        var last = perFrame.FindLastIndex(f => f.Length > 0);
        Assert.Equal(["Zone.Exit(Ball)", "Ball.Exit(Zone)"], perFrame[last]);
        // Frames in between must hold one Stay per side and nothing else, so a gap or a second
        // Enter fails here.
        for (var i = first + 1; i < last; i++)
            Assert.Equal(["Zone.Stay(Ball)", "Ball.Stay(Zone)"], perFrame[i]);
        // The overlap is 1.4 m long, or 14 steps of 0.1 m; one step either way is allowed because
        // the ends are exact touches, where rounding decides.
        Assert.InRange(last - first, 13, 15);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("layer")]
    [InlineData("trigger flag")]
    [InlineData("deactivate")]
    public void EndingTheOverlapGivesExitAndRestoringItGivesEnterAtTheNextStep(string change)
    {
        using var w = new PhysicsTestWorld();
        var (zone, ball) = ZoneAndBall(w, Vector3.Zero);
        ball.isKinematic = true; // a solid zone must not shove it out while the flag is off
        w.Frames();
        w.TakeHeard();

        // Each change ends the overlap by another route while the ball stays in place. Ghost is
        // set not to collide with Zone, whereas Player does, so switching layers breaks and
        // restores the pair.
        Action<bool> set = change switch
        {
            "disable" => on => zone.enabled = on,
            "layer" => on => ball.gameObject.layer = on ? PhysicsTestWorld.Player : PhysicsTestWorld.Ghost,
            "trigger flag" => on => zone.isTrigger = on,
            _ => on => ball.gameObject.SetActive(on),
        };

        set(false);
        w.Frames();
        Assert.Equal(["Zone.Exit(Ball)", "Ball.Exit(Zone)"], w.TakeHeard());
        w.Frames();
        // The Exit is sent once; a pair that has ended stays silent.
        Assert.Empty(w.TakeHeard());

        set(true);
        w.Frames();
        Assert.Equal(["Zone.Enter(Ball)", "Ball.Enter(Zone)", "Zone.Stay(Ball)", "Ball.Stay(Zone)"], w.TakeHeard());
    }

    [Fact]
    public void ALayerChangeThatStillCollidesStartsThePairAfresh()
    {
        using var w = new PhysicsTestWorld();
        var (_, ball) = ZoneAndBall(w, Vector3.Zero);
        w.Frames();
        w.TakeHeard();
        // Enemy collides with Zone just as Player does, so the overlap itself never stops. The
        // layer change alone closes the pair and opens a new one within the same step.
        ball.gameObject.layer = PhysicsTestWorld.Enemy;
        w.Frames();
        Assert.Equal(
            ["Zone.Exit(Ball)", "Ball.Exit(Zone)", "Zone.Enter(Ball)", "Ball.Enter(Zone)", "Zone.Stay(Ball)", "Ball.Stay(Zone)"],
            w.TakeHeard());
    }

    [Fact]
    public void ADestroyedObjectHearsNothingMoreAndTheOtherSideGetsExitOnceItIsGone()
    {
        using var w = new PhysicsTestWorld();
        var (_, ball) = ZoneAndBall(w, Vector3.Zero);
        w.Frames();
        w.TakeHeard();

        EngineObject.Destroy(ball.gameObject);
        w.Frames(); // still overlapping this frame, but the ball is being destroyed
        Assert.Equal(["Zone.Stay(Ball)"], w.TakeHeard());
        w.Frames();
        // The ball was removed at the end of the previous frame, so only the zone is told. The
        // recorder builds this entry from other.name, so the name must still be readable on the
        // destroyed collider.
        Assert.Equal(["Zone.Exit(Ball)"], w.TakeHeard());
        w.Frames();
        Assert.Empty(w.TakeHeard());
    }

    [Fact]
    public void CallbacksMayDestroyAndDisableWhatTheyTouch()
    {
        using var w = new PhysicsTestWorld();
        // The first step moves both balls 0.1 m to x = −0.7, the edge of the zone, so they arrive
        // together and the callback for one runs while the other's is pending.
        var (zone, ball) = ZoneAndBall(w, new Vector3(-0.8f, 0, 0));
        var second = w.Ball("Second", new Vector3(-0.8f, 0, 0.3f));
        // The recorder writes its entry before it runs this hook, so the Enter is in the list even
        // though the hook destroys the ball and disables the zone.
        zone.GetComponent<TriggerRecorder>()!.OnEnter = other =>
        {
            EngineObject.Destroy(other.attachedRigidbody!.gameObject);
            zone.enabled = false;
        };
        ball.velocity = second.velocity = new Vector3(5, 0, 0);
        w.Frames(3);
        var heard = w.TakeHeard();
        Assert.Equal("Zone.Enter(Ball)", heard[0]);
        Assert.DoesNotContain("Ball.Enter(Zone)", heard); // destroyed by the zone's callback before its own turn
        // The zone was told of the Enter, so it still gets the matching Exit, even though it is
        // disabled and the ball is destroyed.
        Assert.Contains("Zone.Exit(Ball)", heard);
        w.Frames(3);
        Assert.Empty(w.TakeHeard());
        Assert.False(ball.IsAlive());
    }

    [Fact]
    public void AColliderOnAChildReportsToItsOwnObjectAndToTheBodysObject()
    {
        using var w = new PhysicsTestWorld();
        var zone = w.StaticBox("Zone", Vector3.Zero, Vector3.One, PhysicsTestWorld.Zone, trigger: true);
        w.Listen(zone.gameObject);
        var root = new GameObject("Boss") { layer = PhysicsTestWorld.Enemy };
        root.transform.position = new Vector3(0, 0, 3);
        root.AddComponent<Rigidbody>().useGravity = false;
        w.Listen(root);
        var fist = new GameObject("Fist") { layer = PhysicsTestWorld.Enemy };
        fist.transform.SetParent(root.transform, false);
        // The body stands at z = 3 and the fist hangs 3 m back from it, so the fist's sphere lies
        // at the origin, inside the zone, while the root is well outside.
        fist.transform.localPosition = new Vector3(0, 0, -3);
        fist.AddComponent<SphereCollider>().radius = 0.2f;
        var fistRecorder = w.Listen(fist);
        fistRecorder.enabled = false; // disabled behaviours hear triggers too

        w.Frames();
        // The zone hears once and is given the fist, the object that holds the collider, not the
        // body's object. On the other side, both the fist and the boss are told.
        Assert.Equal(
            ["Zone.Enter(Fist)", "Fist.Enter(Zone)", "Boss.Enter(Zone)", "Zone.Stay(Fist)", "Fist.Stay(Zone)", "Boss.Stay(Zone)"],
            w.TakeHeard());
    }

    [Fact]
    public void PairsNeedABodyATriggerAndCollidingLayers()
    {
        using var w = new PhysicsTestWorld();
        var zone = w.StaticBox("Zone", Vector3.Zero, Vector3.One, PhysicsTestWorld.Zone, trigger: true);
        w.Listen(zone.gameObject);
        w.Listen(w.StaticBox("Rock", Vector3.Zero, new Vector3(0.5f)).gameObject); // scenery with scenery: nothing
        var ghost = w.Ball("Ghost", new Vector3(0, 0.2f, 0), layer: PhysicsTestWorld.Ghost); // layer ignores zones
        w.Listen(ghost.gameObject);
        var plain = w.Ball("Plain", new Vector3(0, -0.2f, 0)); // solid with solid rock: a contact, not a trigger
        // Kinematic, so that overlapping the solid rock does not push it out of place.
        plain.isKinematic = true;
        w.Frames();
        // Plain has no recorder, so only the zone's side appears; Rock and Ghost have recorders
        // and must add nothing.
        Assert.Equal(["Zone.Enter(Plain)", "Zone.Stay(Plain)"], w.TakeHeard());

        // A kinematic trigger (a thrown knife) meets a static wall.
        var knife = w.Ball("Knife", new Vector3(5, 0, 0));
        knife.isKinematic = true;
        knife.GetComponent<SphereCollider>()!.isTrigger = true;
        w.Listen(knife.gameObject);
        w.StaticBox("Wall", new Vector3(5.5f, 0, 0), Vector3.One);
        w.Frames();
        // Contains rather than Equal, because Plain is still inside the zone, whose Stay entries
        // land in the same list.
        Assert.Contains("Knife.Enter(Wall)", w.TakeHeard());
    }

    [Fact]
    public void AColliderMadeATriggerWhileOverlappingGetsEnterAtTheNextStep()
    {
        using var w = new PhysicsTestWorld();
        var area = w.StaticBox("Area", Vector3.Zero, new Vector3(3, 3, 3));
        // Disabled at first, so that the fighter can be placed inside it without being pushed out
        // as by a solid box.
        area.enabled = false;
        var player = w.Fighter("Player", new Vector3(0, -0.5f, 0));
        player.useGravity = false;
        w.Listen(player.gameObject);
        w.Frames(2);
        Assert.Empty(w.TakeHeard());

        area.enabled = true;
        // Both flags change before the next step, so the simulation never meets the area as an
        // enabled solid.
        area.isTrigger = true;
        w.Listen(area.gameObject);
        w.Frames();
        Assert.Equal(["Area.Enter(Player)", "Player.Enter(Area)", "Area.Stay(Player)", "Player.Stay(Area)"], w.TakeHeard());
    }
}
