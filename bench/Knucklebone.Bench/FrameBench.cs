/*
 * Measures the cost of a whole engine frame under a fixed load. Setup builds the scene once in a
 * headless host and runs it warm, then each benchmark call advances that same scene by one frame,
 * so state carries over from call to call. BusyBehaviour supplies the per-frame script work, and
 * Cleanup disposes the host.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// One frame of a busy scene: 200 behaviours with Update, FixedUpdate and LateUpdate, 40 dynamic
/// capsules on a floor, 50 sequences waiting and 20 repeating delayed calls pending.
/// Target: at most 0.5 ms and 0 bytes allocated per frame once warmed up.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchEngine.CreateHost();
        var runtime = host.Runtime;

        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(200, 1, 200);
        floor.transform.position = new Vector3(0, -0.5f, 0);

        for (var i = 0; i < 40; i++)
        {
            var unit = new GameObject($"Unit{i}");
            // Integer division puts ten units in a row, 2 apart: unit 23 stands at x 6, z 4. Each
            // starts 1.2 above the floor's top, which is at y 0, and falls.
            unit.transform.position = new Vector3(i % 10 * 2f, 1.2f, i / 10 * 2f);
            var capsule = unit.AddComponent<CapsuleCollider>();
            capsule.radius = 0.35f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0, 0.9f, 0);
            var body = unit.AddComponent<Rigidbody>();
            body.constraints = RigidbodyConstraints.FreezeRotation;
        }

        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject($"Busy{i}");
            var busy = go.AddComponent<BusyBehaviour>();
            if (i < 50) busy.StartCoroutine(busy.Wait());
            // First calls are staggered from 0.25 to 0.44 seconds, so the 20 repeats do not all
            // start together.
            if (i < 20) busy.InvokeRepeating(nameof(BusyBehaviour.Tick), 0.25f + i * 0.01f, 0.5f);
        }
        host.Step(240);
    }

    [Benchmark]
    public void Frame() => host.Step(1);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

public sealed class BusyBehaviour : Behaviour
{
    /// <summary>
    /// One wait object is reused on each pass of the loop, so waiting again creates no new one.
    /// </summary>
    readonly WaitForSeconds pause = new(0.3f);
    public float accumulated;
    public int ticks;

    public IEnumerator Wait()
    {
        while (true) yield return pause;
    }

    public void Tick() => ticks++;

    protected override void Update() => accumulated += Time.deltaTime;
    protected override void FixedUpdate() => accumulated -= Time.deltaTime * 0.5f;
    protected override void LateUpdate() => accumulated *= 0.999f;
}
