using System.Numerics;

namespace Knucklebone.Engine.Tests;

// Small component, record and data asset types that the content tests load and clone.

public enum ProbeState { IDLE, WALK, RUN }

[Flags]
public enum ProbeFlags { None = 0, A = 1, B = 2, C = 4 }

/// <summary>An attack-like record: constructor arguments, defaults, a reference, a non-data counter.</summary>
[Serializable]
public class ProbeAttack
{
    public string animTrigger = "";
    public int damage;
    public float duration = 1f;
    public GameObject? inflictor;
    public ProbeAttack? next;
    public List<ProbeAttack> followUps = new();
    [NonSerialized] public int timesUsed = -1;

    public ProbeAttack(int damage, GameObject? inflictor)
    {
        this.damage = damage;
        this.inflictor = inflictor;
    }
}

[Serializable]
public struct ProbeSpan
{
    public float min;
    public float max;
}

/// <summary>A struct record that holds a reference, so clones must fix it up.</summary>
[Serializable]
public struct ProbeLink
{
    public int weight;
    public Transform? point;
}

/// <summary>A record base and a derived record, picked with "$type".</summary>
[Serializable]
public class ProbeShape { public float size = 1f; }

[Serializable]
public sealed class ProbeRing : ProbeShape { public float hole = 0.5f; }

public class ContentProbe : Behaviour
{
    public int count;
    public float speed = 2.5f;
    /// <summary>Open-ended, so it also takes "Infinity".</summary>
    [Range(0, double.PositiveInfinity)] public float reach = 1f;
    public double precise;
    public long big;
    public byte small;
    public string label = "default";
    public bool flag;
    public char letter;
    public ProbeState state;
    public ProbeFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion rot = Quaternion.Identity;
    public Color tint;
    public LayerMask mask;
    public Rect area;
    public int[] numbers = [];
    public List<string> names = new();
    public ProbeAttack attack = new(3, null);
    public ProbeAttack[] combo = [];
    public List<ProbeSpan> spans = new();
    public ProbeLink link;
    public ProbeShape? shape;
    public GameObject? target;
    public Transform? targetTransform;
    public ProbeTarget? targetComponent;
    public Component? anyComponent;
    public GameObject? effect;
    public ProbeSettings? settings;
    public TextAsset? notes;
    public List<GameObject> group = new();

    [SerializeField] int secret;
    [field: SerializeField] public float shown { get; set; }
    [NonSerialized] public int notData = 7;
    int runtimeOnly = 11;
    public Action? callback;

    public int Secret { get => secret; set => secret = value; }
    public int RuntimeOnly { get => runtimeOnly; set => runtimeOnly = value; }
}

public class ProbeTarget : Behaviour
{
    public int hp = 10;
    public ProbeMesh? mesh;
    public ContentProbe? owner;
    public ProbeAttack? sharedAttack;

    /// <summary>What another object's field held when this Awake ran.</summary>
    public int ownerCountAtAwake = -1;
    protected override void Awake() => ownerCountAtAwake = owner?.count ?? -2;
}

public class ProbeSettings : DataAsset
{
    [Range(0, 10)] public float timeScale = 1f;
    public int framerate = 60;
    public ProbeSettings? other;
    public GameObject? prefab;
    public ProbeAttack? attack;
    [NonSerialized] public int loadedCalls;
    [NonSerialized] public float timeScaleSeenOnLoad;

    protected internal override void OnLoaded()
    {
        loadedCalls++;
        timeScaleSeenOnLoad = timeScale;
    }
}

public class OtherSettings : DataAsset
{
    public int value;
}

/// <summary>Two component types with the same simple name.</summary>
public static class ProbeOuterA
{
    public class DuplicateProbe : Behaviour { }
}

public static class ProbeOuterB
{
    public class DuplicateProbe : Behaviour { }
}

/// <summary>A non-behaviour component with an enabled property (like colliders and renderers).</summary>
public class ProbeService : Component
{
    public float radius = 1f;
    public bool enabled { get; set; } = true;
}

/// <summary>An asset kind registered by a test, standing for meshes and materials.</summary>
public sealed class ProbeMesh : Asset
{
    public string source = "";
    public int loads;
}
