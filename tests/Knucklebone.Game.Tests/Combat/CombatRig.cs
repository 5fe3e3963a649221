namespace Knucklebone.Game.Tests;

/// <summary>Builds small units at run time: a root with body, capsule and chosen components, and an animator child.</summary>
static class CombatRig
{
    public static GameObject Unit(string tag, Vector3 position = default, string layer = "Enemy")
    {
        var root = new GameObject(tag + "Unit") { tag = tag, layer = LayerMask.NameToLayer(layer) };
        root.transform.position = position;
        var body = root.AddComponent<Rigidbody>();
        body.useGravity = false;
        root.AddComponent<CapsuleCollider>();
        return root;
    }

    /// <summary>Adds the animator child; call after the root's tag and components are in place.</summary>
    public static UnitAnimator Animator(GameObject root)
    {
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, worldPositionStays: false);
        return model.AddComponent<UnitAnimator>();
    }
}

/// <summary>A target that records the attacks it receives.</summary>
sealed class AttackRecorder : Behaviour, IDamagable<DamageObject>
{
    public readonly List<DamageObject> Hits = new();

    public void Hit(DamageObject DO) => Hits.Add(DO);
}

/// <summary>Counts the "Death" messages its unit receives.</summary>
sealed class DeathCounter : Behaviour
{
    public int Deaths;

    public void Death() => Deaths++;
}

/// <summary>Records every health-change event while it lives.</summary>
sealed class HealthEvents : IDisposable
{
    public readonly List<(float Percentage, GameObject Unit)> Events = new();

    public HealthEvents() => HealthSystem.onHealthChange += OnChange;

    void OnChange(float percentage, GameObject unit) => Events.Add((percentage, unit));

    public void Dispose() => HealthSystem.onHealthChange -= OnChange;
}

/// <summary>Marks effect templates and their copies, so a test can tell which template an effect came from.</summary>
sealed class SpawnedEffect : Behaviour
{
    public string kind = "";

    /// <summary>A template object at the origin with the given rotation.</summary>
    public static GameObject Template(string kind, Quaternion rotation)
    {
        var go = new GameObject(kind + "Effect");
        go.transform.rotation = rotation;
        go.AddComponent<SpawnedEffect>().kind = kind;
        return go;
    }

    /// <summary>Every marked object but the templates: the copies, in the order they were made.</summary>
    public static List<SpawnedEffect> Copies(params GameObject?[] templates)
    {
        var copies = new List<SpawnedEffect>();
        foreach (var effect in EngineObject.FindObjectsOfType<SpawnedEffect>())
            if (Array.IndexOf(templates, effect.gameObject) < 0) copies.Add(effect);
        return copies;
    }
}
