namespace Knucklebone.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Engine services (colliders, bodies, renderers,
/// audio sources) derive from this directly and hear about their object through the internal hooks;
/// game code derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform transform => gameObject.transform;

    internal bool IsAttached => owner is not null;

    public override string name { get => owner?.name ?? ""; set { if (owner is not null) owner.name = value; } }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool CompareTag(string tagName) => gameObject.CompareTag(tagName);

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);

    // ---- hooks for engine services ----

    /// <summary>The object has joined the running world (built, cloned or added at run time).</summary>
    internal virtual void OnAddedToWorld() { }

    /// <summary>The object became active or inactive in the hierarchy.</summary>
    internal virtual void OnActiveInHierarchyChanged(bool active) { }

    /// <summary>The object's layer changed.</summary>
    internal virtual void OnLayerChanged() { }

    /// <summary>The component or its object is being removed for good (end of frame, or scene unload).</summary>
    internal virtual void OnRemovedFromWorld() { }
}

/// <summary>Marks a private field as data: loaded from content and copied by Instantiate. ([NonSerialized] marks a public field as not data.)</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Orders behaviours within a phase: lower runs first; the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
