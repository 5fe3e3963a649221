namespace Knucklebone.Engine;

/// <summary>
/// Base of everything the engine owns by identity: objects, components and assets.
/// Destroyed objects stay reachable from C# references, so callers test liveness with
/// <see cref="EngineObjectExtensions.IsAlive"/> instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    string objectName = "";

    public virtual string name { get => objectName; set => objectName = value ?? ""; }

    /// <summary>True once the engine has finished destroying the object (end of frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the end of the frame.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- static services every component reaches without a runtime reference ----

    public static T Instantiate<T>(T original) where T : EngineObject
        => EngineRuntime.Current.Instantiate(original, null, null, null, worldPositionStays: false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => EngineRuntime.Current.Instantiate(original, null, null, parent, worldPositionStays: false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => EngineRuntime.Current.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => EngineRuntime.Current.Instantiate(original, position, rotation, null, worldPositionStays: true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => EngineRuntime.Current.Instantiate(original, position, rotation, parent, worldPositionStays: true);

    /// <summary>Destroys an object or component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        EngineRuntime.Current.Destroy(target, delay);
    }

    /// <summary>Keeps an object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        if (target is null) return;
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go is null) return;
        EngineRuntime.Current.KeepAcrossLoads(go);
    }

    public static T? FindObjectOfType<T>() where T : class => EngineRuntime.Current.Objects.FindFirst<T>();

    public static T[] FindObjectsOfType<T>() where T : class => EngineRuntime.Current.Objects.FindAll<T>();
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for objects that have been destroyed (after the end of the frame they were destroyed in).</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;
}
