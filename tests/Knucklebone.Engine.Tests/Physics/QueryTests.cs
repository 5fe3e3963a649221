/*
 * Checks overlap, check and raycast queries against small hand-placed scenes, with distances
 * chosen so that a hit and a miss differ by a few centimetres or by one setting. Colliders are
 * queried straight after they are created or changed, without a simulation step; only the destroy
 * test runs a frame, because removal waits for the frame's end. The static Physics calls act on
 * the current runtime, so a PhysicsTestWorld must be set up first.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class QueryTests
{
    static readonly Quaternion Yaw45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
    static readonly Quaternion Yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    [Fact]
    public void OverlapBoxIsExactForTurnedBoxesAndHonoursMasks()
    {
        using var w = new PhysicsTestWorld();
        // A 2 m cube turned 45°: its corners reach 1.41 m along X and Z, its faces only 1 m along the diagonals.
        var turned = w.StaticBox("Turned", Vector3.Zero, new Vector3(2, 2, 2), PhysicsTestWorld.Enemy, rotation: Yaw45);
        var small = new Vector3(0.1f);

        // The query cube spans x = 1.1 to 1.3, and the turned cube's corner reaches √2 ≈ 1.414
        // along X, so they overlap.
        Assert.Equal([turned], Physics.OverlapBox(new Vector3(1.2f, 0, 0), small));
        // The turned box covers |x| + |z| ≤ 1.414, while the nearest query corner gives 1.1 + 1.1
        // = 2.2.
        Assert.Empty(Physics.OverlapBox(new Vector3(1.2f, 0, 1.2f), small)); // inside its bounds, outside the box
        Assert.Equal(new Vector3(1.4142f, 1, 1.4142f), turned.bounds.extents, new Vector3Comparer(1e-3f));

        Assert.Empty(Physics.OverlapBox(new Vector3(1.2f, 0, 0), small, Quaternion.Identity, 1 << PhysicsTestWorld.Player));
        Assert.Single(Physics.OverlapBox(new Vector3(1.2f, 0, 0), small, Quaternion.Identity, LayerMask.GetMask("Player", "Enemy")));

        // A long thin query box reaches the target only when it is not turned away from it.
        var target = w.StaticBox("Target", new Vector3(5, 0, 0), Vector3.One);
        var reach = new Vector3(1.6f, 0.1f, 0.1f);
        // The box reaches x = 3.4 + 1.6 = 5, past the target's near face at 4.5. Turned by 90° it
        // extends only 0.1 along X and stops at 3.5.
        Assert.Equal([target], Physics.OverlapBox(new Vector3(3.4f, 0, 0), reach, Quaternion.Identity));
        Assert.Empty(Physics.OverlapBox(new Vector3(3.4f, 0, 0), reach, Yaw90));
    }

    [Fact]
    public void QueriesSeeTriggersButNotDisabledOrInactiveColliders()
    {
        using var w = new PhysicsTestWorld();
        var zone = w.StaticBox("Zone", Vector3.Zero, Vector3.One, PhysicsTestWorld.Zone, trigger: true);
        // The wall spans x = −0.1 to 0.9, so it holds the origin just as the zone does and both
        // answer the same sphere.
        var wall = w.StaticBox("Wall", new Vector3(0.4f, 0, 0), Vector3.One);
        var results = new Collider[1];

        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 0.5f).Length);
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.5f, results)); // stops when full

        zone.enabled = false;
        Assert.Equal([wall], Physics.OverlapSphere(Vector3.Zero, 0.5f));
        // The zone comes back before the wall goes, so that one collider is missing at a time and
        // the result names the other.
        zone.enabled = true;
        wall.gameObject.SetActive(false);
        Assert.Equal([zone], Physics.OverlapSphere(Vector3.Zero, 0.5f));
        // The wall is inactive and the mask leaves out the zone's layer, so nothing remains to be
        // found.
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.5f, ~(1 << PhysicsTestWorld.Zone)));
    }

    [Fact]
    public void DestroyedObjectsAreSeenUntilTheFrameEnds()
    {
        using var w = new PhysicsTestWorld();
        var box = w.StaticBox("Crate", Vector3.Zero, Vector3.One);
        EngineObject.Destroy(box.gameObject);
        Assert.True(Physics.CheckBox(Vector3.Zero, new Vector3(0.1f)));
        w.Frames();
        Assert.False(Physics.CheckBox(Vector3.Zero, new Vector3(0.1f)));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void CapsuleCheckFindsTheGroundUnderAStandingFighterOnly()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var ground = 1 << PhysicsTestWorld.Ground;

        // The player's ground test: from position + capsule centre down to position + (0, radius − 0.1, 0).
        bool Grounded(float y) => Physics.CheckCapsule(new Vector3(0, y + 0.9f, 0), new Vector3(0, y + 0.2f, 0), 0.3f, ground);

        // The lower cap ends at y + 0.2 − 0.3 = y − 0.1, so the test reaches 0.1 m below the feet:
        // at 0.09 it dips 0.01 into the floor, at 0.15 it stays 0.05 above.
        Assert.True(Grounded(0f));
        Assert.True(Grounded(0.09f));
        Assert.False(Grounded(0.15f));
        Assert.False(Physics.CheckCapsule(new Vector3(0, 0.9f, 0), new Vector3(0, 0.2f, 0), 0.3f, 1 << PhysicsTestWorld.Enemy));
    }

    [Fact]
    public void CapsuleShapeFollowsItsHeightAndDirection()
    {
        using var w = new PhysicsTestWorld();
        // The world's helpers do this before they create an object; this test builds its own, so
        // it must do the same.
        w.Runtime.MakeCurrent();
        var go = new GameObject("Log");
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.25f;
        capsule.height = 2f;
        capsule.direction = 0;

        // Direction 0 lays the capsule along X. Half the height of 2 gives 1 there, and the radius
        // gives 0.25 on the other axes.
        Assert.Equal(new Vector3(1f, 0.25f, 0.25f), capsule.bounds.extents);
        Assert.True(Physics.CheckSphere(new Vector3(0.95f, 0, 0), 0.01f));
        Assert.False(Physics.CheckSphere(new Vector3(1.05f, 0, 0), 0.01f)); // total height, caps included
        Assert.False(Physics.CheckSphere(new Vector3(0, 0.3f, 0), 0.01f));

        capsule.direction = 1;
        go.transform.position = new Vector3(0, 1, 0); // any pose write: the shape is rebuilt before the next query
        // Upright and centred at y = 1, the capsule now tops out at y = 2, so 1.95 is inside the
        // cap.
        Assert.True(Physics.CheckSphere(new Vector3(0, 1.95f, 0), 0.01f));
        Assert.Equal(1f, capsule.bounds.extents.Y);
    }

    [Fact]
    public void RaycastReportsWhereAndWhatItHit()
    {
        using var w = new PhysicsTestWorld();
        var floor = w.Floor();
        var zone = w.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4), PhysicsTestWorld.Zone, trigger: true);

        // Starting inside the trigger volume, the ray ignores it and strikes the floor.
        Assert.True(Physics.Raycast(new Vector3(0, 2, 0), new Vector3(0, -3, 0), out var hit, 5f));
        Assert.Same(floor, hit.collider);
        Assert.Equal(new Vector3(0, 0, 0), hit.point, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitY, hit.normal, new Vector3Comparer(1e-4f));
        // The direction passed in has length 3, yet the distance from y = 2 to the floor is 2: it
        // is measured in world units, not in multiples of the direction.
        Assert.Equal(2f, hit.distance, 4);
        Assert.Null(hit.rigidbody);
        Assert.Same(floor.transform, hit.transform);

        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(zone, hit.collider); // from outside, the trigger is the first thing hit
        // The floor is 2 m away, just beyond the 1.9 m limit.
        Assert.False(Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 1.9f));
        Assert.False(Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 5f, 1 << PhysicsTestWorld.Enemy));

        var fighter = w.Fighter("Fighter", new Vector3(6, 0, 0));
        Assert.True(Physics.Raycast(new Vector3(6, 1, -5), Vector3.UnitZ, out hit, 10f, 1 << PhysicsTestWorld.Player));
        Assert.Same(fighter, hit.rigidbody);
        Assert.Same(fighter.transform, hit.transform);
        // The ray at y = 1 meets the straight part of the capsule, whose surface is at z = −0.3,
        // so it travels 5 − 0.3 = 4.7.
        Assert.Equal(4.7f, hit.distance, 3);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance gives no usable hash, so one constant keeps equal vectors on
        /// equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
