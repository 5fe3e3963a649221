/*
 * Measures a physics step and a round of ground checks over one shared crowd of fighters. Setup
 * builds the floor, trigger zone and capsules, then warms up by calling the step benchmark itself.
 * The fighters are never put back, so each step continues from the last, and the ground checks
 * query whatever positions the steps before them left.
 */
using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// One physics step for 40 fighters (rotation-locked capsules) walking on a box floor, with a trigger
/// volume over part of them, then the trigger pass; and the per-step ground checks of the same 40.
/// Target: well under 1 ms and 0 bytes allocated per step once warmed up.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int Fighters = 40;
    const float FixedStep = 0.02f;

    HeadlessHost host = null!;
    PhysicsWorld physics = null!;
    readonly Rigidbody[] fighters = new Rigidbody[Fighters];
    int step;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchEngine.CreateHost();
        var runtime = host.Runtime;
        physics = runtime.Physics;

        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 20);

        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 1, 0);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.size = new Vector3(6, 2, 6);
        zoneBox.isTrigger = true;

        for (var i = 0; i < Fighters; i++)
        {
            var go = new GameObject($"Fighter{i}");
            // Rows of ten, 1.2 apart: fighter 23 starts at x -2.4, z 0.4. The zone spans -3 to 3
            // on x and z, so six of the ten columns start inside it.
            go.transform.position = new Vector3((i % 10) * 1.2f - 6f, 0f, (i / 10) * 1.2f - 2f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 70f;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            // Half the height as the centre puts the capsule's bottom at the object's origin,
            // level with the floor's top.
            capsule.center = new Vector3(0, 0.9f, 0);
            fighters[i] = rb;
        }
        for (var i = 0; i < 100; i++) StepFortyFighters();
    }

    [Benchmark]
    public void StepFortyFighters()
    {
        step++;
        // Swings between -2 and 2 over about 126 steps, reversing the walk along x.
        var sway = MathF.Sin(step * 0.05f) * 2f;
        for (var i = 0; i < Fighters; i++)
        {
            var rb = fighters[i];
            // Y velocity is carried over, since overwriting it would cancel the fall that gravity
            // builds up.
            rb.velocity = new Vector3(sway, rb.velocity.Y, (i & 1) == 0 ? 0.5f : -0.5f);
        }
        physics.Step(FixedStep);
        physics.DispatchTriggers();
    }

    [Benchmark]
    public int GroundChecksForFortyFighters()
    {
        var grounded = 0;
        for (var i = 0; i < Fighters; i++)
        {
            var p = fighters[i].transform.position;
            // The lower sphere reaches 0.1 below the fighter's origin (0.2 - 0.3), so the probe
            // overlaps a floor it stands on.
            if (Physics.CheckCapsule(p + new Vector3(0, 0.9f, 0), p + new Vector3(0, 0.2f, 0), 0.3f)) grounded++;
        }
        return grounded;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
