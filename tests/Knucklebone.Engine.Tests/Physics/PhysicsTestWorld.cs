using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>
/// One engine per test with a small layer table: a floor on "Ground", fighters on "Player" and "Enemy",
/// trigger volumes on "Zone", and "Ghost", which touches neither the ground nor the zones.
/// Each <see cref="Frames"/> frame runs exactly one fixed step.
/// </summary>
internal sealed class PhysicsTestWorld : IDisposable
{
    public const float FixedStep = 0.02f;
    public const int Ground = 8, Player = 9, Enemy = 10, Zone = 11, Ghost = 12;

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsTestWorld()
    {
        var project = new ProjectSettings();
        project.SetLayerName(Ground, "Ground");
        project.SetLayerName(Player, "Player");
        project.SetLayerName(Enemy, "Enemy");
        project.SetLayerName(Zone, "Zone");
        project.SetLayerName(Ghost, "Ghost");
        project.SetLayersCollide(Ghost, Ground, false);
        project.SetLayersCollide(Ghost, Zone, false);
        Runtime = TestEngine.Create(dataDir, project);
    }

    public EngineRuntime Runtime { get; }

    public PhysicsWorld World => Runtime.Physics;

    /// <summary>What trigger recorders heard, as "Receiver.Enter(Other)", oldest first.</summary>
    public List<string> Heard { get; } = new();

    /// <summary>Runs whole frames of one fixed step each (destroys take effect at the end of each).</summary>
    public void Frames(int count = 1)
    {
        Runtime.MakeCurrent();
        for (var i = 0; i < count; i++) Runtime.Step(FixedStep);
    }

    public string[] TakeHeard()
    {
        var heard = Heard.ToArray();
        Heard.Clear();
        return heard;
    }

    /// <summary>A 40 × 1 × 40 static box whose top face is at y = 0.</summary>
    public BoxCollider Floor() => StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Ground);

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        Runtime.MakeCurrent();
        var go = new GameObject(name) { layer = layer };
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A fighter-like body: a capsule standing on the object's origin, turning locked.</summary>
    public Rigidbody Fighter(string name, Vector3 position, float mass = 70f, int layer = Player)
    {
        Runtime.MakeCurrent();
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        return rb;
    }

    /// <summary>A small sphere body that ignores gravity.</summary>
    public Rigidbody Ball(string name, Vector3 position, float radius = 0.2f, int layer = Player, bool gravity = false)
    {
        Runtime.MakeCurrent();
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        go.AddComponent<SphereCollider>().radius = radius;
        return rb;
    }

    public TriggerRecorder Listen(GameObject go, string? label = null)
    {
        var r = go.AddComponent<TriggerRecorder>();
        r.Label = label ?? go.name;
        r.Sink = Heard;
        return r;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Writes every trigger callback it gets; optional hooks run after the entry is written.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    [NonSerialized] public string Label = "";
    [NonSerialized] public List<string>? Sink;
    [NonSerialized] public Action<Collider>? OnEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        Sink?.Add($"{Label}.Enter({other.name})");
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Sink?.Add($"{Label}.Stay({other.name})");

    protected override void OnTriggerExit(Collider other) => Sink?.Add($"{Label}.Exit({other.name})");
}
