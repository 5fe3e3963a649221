/*
 * Builds its street fight in code instead of loading a scene: a floor, a player without a combat
 * script, and as many enemies as the parameter asks for, each assembled by the static Enemy
 * method. Setup runs the fight through a long warm-up, and Frame then advances that same fight one
 * host step per call, so measured frames depend on everything before them.
 */
using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;
using Knucklebone.Game;

namespace Knucklebone.Bench;

/// <summary>
/// One headless frame of a street fight: a standing player and N enemies from both sides, every one engaging
/// (closing in, attacking in rhythm, hitting the player). Targets: 12 enemies within 1 ms and 0 bytes per
/// frame; 100 within 4 ms.
/// </summary>
[MemoryDiagnoser]
public class EnemyBench
{
    HeadlessHost host = null!;

    [Params(12, 25, 50, 100)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        // Cleared before the host is built and again in Cleanup after it is disposed, so
        // class-wide state does not carry from one run into another in the same process.
        ClassWideState.Reset();
        host = new HeadlessHost(new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false, Enabled = false },
            ContentAssemblies = [GameAssembly.Assembly],
        });
        host.Runtime.MakeCurrent();

        var floor = new GameObject("Floor") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the enemies
        // are placed.
        floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 40f);

        var player = new GameObject("Player") { tag = UnitTags.Player, layer = LayerMask.NameToLayer(UnitLayers.Player) };
        player.AddComponent<Rigidbody>().isKinematic = true;
        player.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        player.AddComponent<HealthSystem>().invulnerable = true;

        for (var i = 0; i < Enemies; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            // The integer division pairs enemies at equal distances on opposite sides: 4 and 5
            // stand at X -4.4 and 4.4. Z cycles through five lanes from -1.2 to 1.2, so enemy 5 is
            // at -1.2.
            Enemy(new Vector3(side * (3f + i / 2 * 0.7f), 0f, (i % 5 - 2) * 0.6f));
        }
        // Warm up: every enemy reaches the player and every pool, cache and sequence its steady size.
        host.Step(1200);
    }

    static void Enemy(Vector3 at)
    {
        var root = new GameObject("Enemy") { tag = UnitTags.Enemy, layer = LayerMask.NameToLayer(UnitLayers.Enemy) };
        root.transform.position = at;
        var body = root.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        // Half the height of 1.8, which puts the capsule's lower end at the root's own position,
        // level with the floor.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        var ai = root.AddComponent<EnemyAI>();
        ai.rb = body;
        ai.capsule = capsule;
        ai.enableAI = true;
        // This is a mask of layers, unlike the single layer index given to the objects above; it
        // holds just the floor's layer.
        ai.CollisionLayer = LayerMask.GetMask(UnitLayers.Environment);
        ai.lookaheadDistance = 0.4f;
        // Each enemy gets its own attack objects, alike except for trigger and duration.
        ai.AttackList =
        [
            new DamageObject { animTrigger = "Attack1", damage = 1, duration = 0.5f, CollSize = 1.2f, collDistance = 1f, collHeight = 1f },
            new DamageObject { animTrigger = "Attack2", damage = 1, duration = 0.6f, CollSize = 1.2f, collDistance = 1f, collHeight = 1f },
            new DamageObject { animTrigger = "Attack3", damage = 1, duration = 0.7f, CollSize = 1.2f, collDistance = 1f, collHeight = 1f },
        ];
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, worldPositionStays: false);
        ai.animator = model.AddComponent<UnitAnimator>();
    }

    [Benchmark]
    public void Frame() => host.Step(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        ClassWideState.Reset();
    }
}
