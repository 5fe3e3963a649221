/*
 * Runs the physics through small scenes: a test builds its own PhysicsTestWorld, adds bodies and
 * static boxes, advances it with Frames and reads transforms and velocities back. One frame is one
 * fixed step of 0.02 s, and the expected numbers follow from that. Several tests query or read
 * state straight after a change and before the next frame, because certain edits must show at once
 * while others wait for the step. The using declaration ends each world with its test. The
 * allocation test drives the stepping itself instead of calling Frames.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class BodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the enemy's root-motion transfer writes its transform every frame
    public void FighterStandsOnTheFloorWithinTwoCentimetres(bool nudgedEveryFrame)
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var fighter = w.Fighter("Fighter", new Vector3(0, 0.05f, 0));
        // Lets the drop of 0.05 m settle first, so the loop below measures standing and not
        // landing.
        w.Frames(50);
        for (var i = 0; i < 200; i++)
        {
            // Over 200 frames this carries the fighter one metre along the floor. Each write moves
            // the body, and none of them may make it sink or hop.
            if (nudgedEveryFrame) fighter.transform.position += new Vector3(0.005f, 0, 0);
            w.Frames();
            Assert.InRange(fighter.transform.position.Y, -0.02f, 0.02f);
        }
        Assert.InRange(fighter.velocity.Y, -0.05f, 0.05f);
        Assert.Equal(Quaternion.Identity, fighter.transform.rotation);
    }

    [Fact]
    public void GravityIntegratesAndCanBeSwitchedOffOrChanged()
    {
        using var w = new PhysicsTestWorld();
        var falling = w.Ball("Falling", new Vector3(0, 100, 0), gravity: true);
        var floating = w.Ball("Floating", new Vector3(5, 100, 0), gravity: false);
        // The baseline is read after ten steps, so the formulas below start from a moving body and
        // do not depend on how the first step behaves.
        w.Frames(10);
        var v0 = falling.velocity.Y;
        var y0 = falling.transform.position.Y;
        w.Frames(50); // one second

        // 50 steps of 0.02 s add 9.81 m/s. The drop due to gravity is 9.81 · 0.0004 · 1275 ≈ 5.003
        // m, not the 4.905 of ½gt², so another integration order would fail at three decimals.
        Assert.Equal(v0 - 9.81f, falling.velocity.Y, 3);
        // Semi-implicit steps: velocity first, then position; over n steps the drop is g·dt²·n(n+1)/2.
        Assert.Equal(y0 + v0 - 9.81f * 0.02f * 0.02f * 50 * 51 / 2f, falling.transform.position.Y, 3);
        Assert.Equal(new Vector3(5, 100, 0), floating.transform.position);

        // The new gravity also applies to a body already falling: ten steps at 2 m/s² add 0.4
        // along Z, while the speed gained along Y stays.
        Physics.gravity = new Vector3(0, 0, 2);
        var before = falling.velocity;
        w.Frames(10);
        Assert.Equal(before.Y, falling.velocity.Y, 4);
        Assert.Equal(before.Z + 0.4f, falling.velocity.Z, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.1f)]            // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]     // 10 m/s² for one step, whatever the mass
    [InlineData(ForceMode.Impulse, 5f, 5f)]            // 10 N·s on 2 kg, at once
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]   // at once, whatever the mass
    public void ForceModesChangeVelocityAsTheySay(ForceMode mode, float rightAway, float afterStep)
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Ball("Ball", Vector3.Zero);
        rb.mass = 2f;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // Force and Acceleration wait for the step, so the velocity still reads 0 here; Impulse
        // and VelocityChange are visible before any step.
        Assert.Equal(rightAway, rb.velocity.X, 4);
        w.Frames();
        Assert.Equal(afterStep, rb.velocity.X, 4);
        // Also shows that a force lasts for one step only. If it were kept, the Force row would
        // have reached 0.6 by now.
        w.Frames(5);
        Assert.Equal(afterStep, rb.velocity.X, 4); // no damping: the speed is kept
    }

    [Fact]
    public void TorquesTurnAboutWorldOrOwnAxes()
    {
        using var w = new PhysicsTestWorld();
        var wheel = w.Ball("Wheel", Vector3.Zero, radius: 0.5f);
        wheel.mass = 2f; // solid sphere: I = 2/5·m·r² = 0.2

        // The default mode divides by inertia and applies for one step: 1 / 0.2 · 0.02 = 0.1
        // rad/s.
        wheel.AddTorque(new Vector3(0, 0, 1)); // 1 N·m for one step
        w.Frames();
        Assert.Equal(0.1f, wheel.angularVelocity.Z, 3);

        // Clears the first spin so that the second torque is measured on its own.
        wheel.angularVelocity = Vector3.Zero;
        wheel.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Acceleration ignores inertia: 3 · 0.02 = 0.06 rad/s. If the torque were taken about
        // world axes it would appear on Z instead of X.
        wheel.AddRelativeTorque(new Vector3(0, 0, 3), ForceMode.Acceleration); // own forward is world +X now
        w.Frames();
        Assert.Equal(0.06f, wheel.angularVelocity.X, 3);
        Assert.Equal(0f, wheel.angularVelocity.Z, 3);
    }

    /// <summary>
    /// axis picks the direction that gets the strong push, and position says whether that axis is
    /// expected to be held or the rotation is.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0, true)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, 0, false)]
    public void ConstraintsHoldTheirAxes(RigidbodyConstraints constraints, int axis, bool position)
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Ball("Ball", Vector3.Zero);
        rb.constraints = constraints;
        w.Frames();
        // The strong part goes along the axis under test. The 1 m/s along Z shows that the body is
        // still simulated and not frozen altogether.
        var push = new Vector3(axis == 0 ? 3 : 0, axis == 1 ? 3 : 0, 1);
        rb.AddForce(push, ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(2, 2, 2), ForceMode.VelocityChange);
        w.Frames(10);
        var p = rb.transform.position;
        if (position)
        {
            // Exact zero: a held axis may not creep even by rounding. The free Z axis should cover
            // about 1 · 10 · 0.02 = 0.2 m.
            Assert.Equal(0f, axis == 0 ? p.X : p.Y);
            Assert.True(p.Z > 0.1f, "the free axis still moves");
        }
        else
        {
            // Unheld, a spin of 2 rad/s about each axis would have turned the ball visibly in 0.2
            // s. The push still moves it about 3 · 0.2 = 0.6 m.
            Assert.Equal(Quaternion.Identity, rb.transform.rotation);
            Assert.True(p.X > 0.5f);
        }
    }

    [Fact]
    public void DragSlowsOnlyWhenSet()
    {
        using var w = new PhysicsTestWorld();
        var plain = w.Ball("Plain", Vector3.Zero);
        var dragged = w.Ball("Dragged", new Vector3(0, 5, 0));
        dragged.drag = 2f;
        plain.velocity = dragged.velocity = new Vector3(7, 0, 0);
        w.Frames(100);
        // Exact equality after 100 steps: without drag the speed may not be scaled at all, not
        // even by a factor that rounds close to 1.
        Assert.Equal(7f, plain.velocity.X);
        // Drag 2 over two seconds leaves about 7 · e⁻⁴ ≈ 0.13. The wide range accepts the usual
        // ways of stepping the decay.
        Assert.InRange(dragged.velocity.X, 0.05f, 1f);
    }

    [Fact]
    public void LayerMatrixDecidesContactsAndALayerChangeActsAtOnce()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var ghost = w.Fighter("Ghost", new Vector3(0, 0.5f, 0), layer: PhysicsTestWorld.Ghost);
        var solid = w.Fighter("Solid", new Vector3(3, 0.05f, 0));
        w.Frames(50);
        // One second of free fall from 0.5 m ends near −4.5, well past the limit. The solid
        // fighter on the same floor shows that the layer, not the floor, makes the difference.
        Assert.True(ghost.transform.position.Y < -2f, "a layer that ignores the ground falls through it");
        Assert.InRange(solid.transform.position.Y, -0.02f, 0.02f);

        solid.gameObject.layer = PhysicsTestWorld.Ghost;
        // 15 steps of free fall drop about 0.47 m, so passing −0.2 leaves room for the body to get
        // moving but not for a contact that lingers.
        w.Frames(15);
        Assert.True(solid.transform.position.Y < -0.2f, "the new layer's matrix applies at the next step");
    }

    [Fact]
    public void WritingTheTransformMovesTheBodyAndKeepsItsVelocity()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Ball("Ball", Vector3.Zero);
        rb.velocity = new Vector3(0, 0, 2);
        w.Frames();
        rb.transform.position = new Vector3(10, 0, 0);
        // No frame has run since the write, so queries must already find the body at its new place
        // and no longer at the old one.
        Assert.Single(Physics.OverlapSphere(new Vector3(10, 0, 0), 0.1f));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0.3f));
        w.Frames();
        Assert.Equal(new Vector3(0, 0, 2), rb.velocity);
        Assert.Equal(10f, rb.transform.position.X, 5);
        // The write reset Z to 0, so the kept velocity accounts for exactly one step: 2 · 0.02 =
        // 0.04.
        Assert.Equal(0.04f, rb.transform.position.Z, 4);
    }

    [Fact]
    public void KinematicBodyMovesOnlyAsToldAndPushesOthers()
    {
        using var w = new PhysicsTestWorld();
        var pusher = w.Ball("Pusher", Vector3.Zero, radius: 0.5f);
        pusher.isKinematic = true;
        var pushed = w.Ball("Pushed", new Vector3(1.2f, 0, 0), radius: 0.5f);
        // A kinematic body ignores forces, even a velocity change of 100.
        pusher.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, pusher.velocity);

        // The move happens during the next step. It leaves the centres 0.7 apart with radii adding
        // up to 1, so the contact has to push the other ball out towards 1.5.
        pusher.MovePosition(new Vector3(0.5f, 0, 0));
        w.Frames();
        Assert.Equal(0.5f, pusher.transform.position.X, 4);
        Assert.Equal(Vector3.Zero, pusher.velocity);
        w.Frames(20);
        Assert.True(pushed.transform.position.X > 1.45f, "the kinematic body shoved the other out of its way");
        // The push goes one way: the kinematic body is not shoved back by the contact.
        Assert.Equal(0.5f, pusher.transform.position.X, 4);
    }

    [Fact]
    public void ColliderOnAChildIsPartOfTheParentsBody()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var root = new GameObject("Crate");
        root.transform.position = new Vector3(0, 1, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var child = new GameObject("Shell");
        // false keeps the local values instead of the world pose, and the next line then raises
        // the box half a metre above the root. The collider sits on the child, the Rigidbody on
        // the parent.
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 0.5f, 0);
        var box = child.AddComponent<BoxCollider>();

        // Falling one metre takes under half a second, so two seconds are enough to land and
        // settle.
        w.Frames(100);
        Assert.Same(rb, box.attachedRigidbody);
        Assert.InRange(root.transform.position.Y, -0.02f, 0.01f); // the child's box bottom rests on the floor
        // The simulation moves the root only. If it also wrote the child's transform, this offset
        // would change.
        Assert.Equal(new Vector3(0, 0.5f, 0), child.transform.localPosition);
        Assert.Contains(box, Physics.OverlapSphere(root.transform.position + new Vector3(0, 0.5f, 0), 0.1f));
    }

    [Fact]
    public void AddingOrRemovingABodyTurnsScenerIntoABodyAndBack()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var box = w.StaticBox("Crate", new Vector3(0, 2, 0), Vector3.One);
        w.Frames(5);
        // Without a body the box is scenery and hangs in the air.
        Assert.Equal(2f, box.transform.position.Y);
        Assert.Null(box.attachedRigidbody);

        var rb = box.gameObject.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        w.Frames(100);
        Assert.Same(rb, box.attachedRigidbody);
        // A unit box rests with its centre at half its height, 0.5, with a little sinking allowed.
        Assert.InRange(box.transform.position.Y, 0.48f, 0.51f);

        EngineObject.Destroy(rb);
        // The frame between Destroy and the next check gives the removal time to take effect.
        w.Frames();
        Assert.Null(box.attachedRigidbody);
        box.transform.position = new Vector3(0, 3, 0);
        w.Frames(20);
        Assert.Equal(3f, box.transform.position.Y);
        // Finding a single collider at the new height shows that the box is still in the world as
        // scenery and that the change of role left no duplicate behind. The mask selects layer 0
        // only.
        Assert.Single(Physics.OverlapSphere(new Vector3(0, 3, 0), 0.1f, 1 << 0));
    }

    [Fact]
    public void AColliderMovedUnderABodyJoinsItAndLeavesWithIt()
    {
        using var w = new PhysicsTestWorld();
        var carrier = w.Ball("Carrier", Vector3.Zero);
        var plank = w.StaticBox("Plank", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 0.5f));
        // true keeps the world pose, so the plank stays at height 2. It belongs to the carrier
        // straight away, before any step.
        plank.transform.SetParent(carrier.transform, true);
        Assert.Same(carrier, plank.attachedRigidbody);

        carrier.velocity = new Vector3(1, 0, 0);
        w.Frames(10);
        // Ten steps at 1 m/s carry the plank 0.2 m, so it now spans −0.8 to 1.2. The probe at −0.9
        // was inside it before and must now find nothing.
        Assert.True(Physics.CheckSphere(new Vector3(0.2f, 2, 0), 0.05f), "the plank travels with its new body");
        Assert.False(Physics.CheckSphere(new Vector3(-0.9f, 2, 0), 0.05f));

        // Detached, the plank keeps its place at 0.2 while the carrier travels on for ten more
        // steps.
        plank.transform.SetParent(null, true);
        w.Frames(10);
        Assert.Null(plank.attachedRigidbody);
        Assert.Equal(0.2f, plank.transform.position.X, 3); // scenery again: left behind where it was
        Assert.True(Physics.CheckSphere(new Vector3(0.2f, 2, 0), 0.05f));
    }

    [Fact]
    public void InactiveObjectsLeaveTheSimulationAndComeBack()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Ball("Ball", Vector3.Zero);
        rb.velocity = new Vector3(1, 0, 0);
        w.Frames();
        rb.gameObject.SetActive(false);
        // Deactivating removes the body from queries at once, with no frame in between, and the
        // ten steps below must not move it.
        Assert.Empty(Physics.OverlapSphere(rb.transform.position, 0.5f));
        var parked = rb.transform.position;
        w.Frames(10);
        Assert.Equal(parked, rb.transform.position);

        rb.gameObject.SetActive(true);
        Assert.Single(Physics.OverlapSphere(rb.transform.position, 0.5f));
        // Sets the velocity afresh, so the test does not depend on whether the old one survived.
        // One step at 1 m/s lifts the ball 0.02.
        rb.velocity = new Vector3(0, 1, 0);
        w.Frames();
        Assert.Equal(parked.Y + 0.02f, rb.transform.position.Y, 4);
    }

    [Fact]
    public void ACloneHasItsBodyAtOnce()
    {
        using var w = new PhysicsTestWorld();
        var original = w.Fighter("Knife", new Vector3(0, 5, 0), mass: 3f);
        original.useGravity = false;
        // Set before cloning, so that the copy has to carry over the trigger flag, the mass and
        // the gravity setting.
        original.GetComponent<CapsuleCollider>()!.isTrigger = true;

        var clone = EngineObject.Instantiate(original, new Vector3(0, 5, 4), Quaternion.Identity);
        clone.velocity = new Vector3(-6, 0, 0); // before the clone's first frame
        Assert.Equal(new Vector3(-6, 0, 0), clone.velocity);
        w.Frames();

        // −6 · 0.02 = −0.12: a velocity set before the clone's first step must not be lost when
        // its simulation starts. The unchanged height shows that gravity stayed off.
        Assert.Equal(-0.12f, clone.transform.position.X, 4);
        Assert.Equal(5f, clone.transform.position.Y, 4);
        Assert.Equal(3f, clone.mass);
        var capsule = clone.GetComponent<CapsuleCollider>()!;
        Assert.True(capsule.isTrigger);
        Assert.Same(clone, capsule.attachedRigidbody);
        // The original must not share a body with its clone, or it would have moved too.
        Assert.Equal(new Vector3(0, 5, 0), original.transform.position);
    }

    [Fact]
    public void SameInputsGiveTheSameWorld()
    {
        // Each call builds a world from nothing, so state carried over between worlds would show
        // up as a difference as well.
        static Vector3[] Run()
        {
            using var w = new PhysicsTestWorld();
            w.Floor();
            var fighters = new List<Rigidbody>();
            for (var i = 0; i < 10; i++) fighters.Add(w.Fighter($"F{i}", new Vector3(i * 0.5f, 0.1f * (i % 3), (i % 2) * 0.4f)));
            var crate = w.StaticBox("Crate", new Vector3(2, 2, 0), Vector3.One);
            crate.gameObject.AddComponent<Rigidbody>();
            for (var s = 0; s < 150; s++)
            {
                // Keeps the vertical speed so that gravity and floor contacts go on acting, while
                // the changing sideways drive keeps the crowd in motion.
                foreach (var f in fighters) f.velocity = new Vector3(MathF.Sin(s * 0.1f) * 3, f.velocity.Y, 1);
                w.Frames();
            }
            return fighters.Select(f => f.transform.position).Append(crate.transform.position).ToArray();
        }

        // Compares the positions exactly. Contacts feed small differences back into later steps,
        // so an order that varied between runs would soon show here.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void SteppingAndQueryingAllocateNothingOnceWarm()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var zone = w.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), PhysicsTestWorld.Zone, trigger: true);
        w.Listen(zone.gameObject).Sink = null;
        var fighters = new List<Rigidbody>();
        for (var i = 0; i < 8; i++) fighters.Add(w.Fighter($"F{i}", new Vector3(i - 4, 0, 0)));
        // The caller owns the result buffer and reuses it, so the overlap query has no need to
        // create an array per call.
        var results = new Collider[16];
        var physics = w.World;

        // Calls the step and the trigger dispatch directly, so the measurement covers the engine's
        // work and not the test harness around it.
        void Step()
        {
            foreach (var f in fighters) f.velocity = new Vector3(0.5f, f.velocity.Y, 0);
            // Writing one transform per step brings the path from transform to body into the
            // measurement.
            fighters[0].transform.position += new Vector3(0.001f, 0, 0);
            physics.Step(PhysicsTestWorld.FixedStep);
            physics.DispatchTriggers();
            Physics.OverlapBoxNonAlloc(Vector3.Zero, Vector3.One, results, Quaternion.Identity, 1 << PhysicsTestWorld.Player);
            Physics.CheckCapsule(new Vector3(0, 0.9f, 0), new Vector3(0, 0.2f, 0), 0.3f, 1 << PhysicsTestWorld.Ground);
            Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out _, 5f);
        }

        w.Runtime.MakeCurrent();
        // The warm-up lets buffers that grow on demand reach their size before counting begins.
        for (var i = 0; i < 200; i++) Step();
        // The runtime itself may allocate once on this thread while it recompiles a hot method; a step that
        // allocates shows in every window, so the quietest of three windows must be empty.
        var quietest = long.MaxValue;
        // Starting from the largest value lets the first window replace it. One clean window of
        // 100 steps is enough, since an allocation made in each step would show in all three.
        for (var window = 0; window < 3; window++)
        {
            // Counts this thread's allocations only, so work done on other threads does not
            // disturb the number.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) Step();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }

    [Theory]
    [InlineData(0f, 3f, 3f)]        // a frictionless fighter keeps the speed it is given
    [InlineData(0.2f, 3f, 2.5f)]    // the default slows a sliding body on plain scenery
    public void A_bodys_own_friction_decides_against_scenery(float friction, float startSpeed, float atMost)
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var body = w.Fighter("Slider", new Vector3(0, 0.9f, 0));
        body.friction = friction;
        // Falling 0.9 m takes under half a second, so the body is on the floor before it is given
        // its sliding speed.
        w.Frames(30);
        body.velocity = new Vector3(startSpeed, 0, 0);
        w.Frames(30);
        // With friction 0.2, simple sliding friction takes off about 0.2 · 9.81 · 0.6 ≈ 1.2 m/s in
        // 30 steps, well below the 2.5 allowed. The lower bound of 0 means that friction may stop
        // the body but not send it backwards.
        Assert.InRange(body.velocity.X, 0f, atMost + 0.001f);
        if (friction == 0f) Assert.Equal(startSpeed, body.velocity.X, 2);
    }

    [Fact]
    public void TheBroadPhaseStartsWithASmallPairTableAndGrowsItForACrowd()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        w.Frames();
        // With only a floor in the world, the table must still have its starting size; otherwise
        // the growth check below would prove nothing.
        Assert.Equal(PairTableSize.StartSlots, PairTableSize.SlotsOf(w.World.JitterWorld.DynamicTree));

        // Three hundred balls in a heap: far more touching pairs than the small table holds.
        var balls = new List<Rigidbody>();
        // Integer division lays out a block of 10 × 10 × 3: ball 234 gets column 4, layer 2 and
        // row 3, so it starts at (1.2, 0.8, 0.9). Spacing of 0.3 is less than the diameter of 0.4,
        // so neighbours overlap from the start and create many pairs at once.
        for (var i = 0; i < 300; i++)
            balls.Add(w.Ball($"B{i}", new Vector3(i % 10 * 0.3f, 0.2f + i / 100 * 0.3f, i / 10 % 10 * 0.3f), radius: 0.2f, gravity: true));
        w.Frames(60);

        // Growing is only half of the requirement, since pairs lost on the way would let balls
        // drop through. A ball on the floor has its centre near 0.2, so 0.1 tells resting from
        // falling.
        Assert.True(PairTableSize.SlotsOf(w.World.JitterWorld.DynamicTree) > PairTableSize.StartSlots);
        // Every ball still rests on the floor or on other balls: contacts were all found.
        Assert.All(balls, b => Assert.True(b.transform.position.Y > 0.1f, $"{b.name} fell to {b.transform.position.Y}"));
    }
}
