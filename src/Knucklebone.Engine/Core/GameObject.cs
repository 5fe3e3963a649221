using System.Buffers;

namespace Knucklebone.Engine;

/// <summary>
/// A named node of the scene: tag, layer, active flag, a transform and an ordered list of components.
/// Component order matters: queries return the first match in the order the components were added.
/// </summary>
public sealed class GameObject : EngineObject
{
    static readonly List<Component> NoComponents = new();

    internal readonly List<Component> components = new(4);
    bool isActiveSelf = true;
    int layerIndex;

    /// <summary>Creates an object in the running engine's active scene (Awake/OnEnable of added behaviours run at once).</summary>
    public GameObject(string name = "GameObject") : this(name, EngineRuntime.CurrentOrNull, template: false) { }

    internal GameObject(string name, EngineRuntime? runtime, bool template)
    {
        this.name = name;
        Runtime = runtime;
        IsTemplate = template;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (runtime is not null && !template) runtime.OnObjectCreated(this);
    }

    public Transform transform { get; }
    public GameObject gameObject => this;

    /// <summary>The engine this object belongs to; null for objects built outside any engine (loader work in progress).</summary>
    internal EngineRuntime? Runtime { get; set; }

    /// <summary>Templates live outside every scene: never updated, never found, only copied.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Creation order, used to order finds and behaviours within a phase.</summary>
    internal long CreationId { get; set; }

    internal Scene? scene { get; set; }
    internal bool keptAcrossLoads;

    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => layerIndex;
        set
        {
            if (layerIndex == value) return;
            layerIndex = value;
            foreach (var c in components) c.OnLayerChanged();
        }
    }

    public bool activeSelf => isActiveSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy { get; private set; } = true;

    public bool CompareTag(string tagName) => string.Equals(tag, tagName, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (isActiveSelf == value) return;
        isActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the hierarchy flag of this subtree after a change here or above, and tells components.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        var now = isActiveSelf && parentActive;
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            // Parents first, then children: the order scenes are built in.
            NotifyActivation(true);
            for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.RefreshActiveInHierarchy();
        }
        else
        {
            for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.RefreshActiveInHierarchy();
            NotifyActivation(false);
        }
    }

    /// <summary>Sets the hierarchy flag without lifecycle calls (while a tree is built or cloned).</summary>
    internal void SetActiveQuietly(bool self)
    {
        isActiveSelf = self;
        var parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        activeInHierarchy = isActiveSelf && parentActive;
    }

    internal void RecomputeActiveQuietly()
    {
        var parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        activeInHierarchy = isActiveSelf && parentActive;
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.RecomputeActiveQuietly();
    }

    void NotifyActivation(bool active)
    {
        if (IsTemplate || Runtime is null) return;
        Runtime.OnObjectActivationChanged(this, active);
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => IsDestroyed ? NoComponents : components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        if (type == typeof(Transform))
            throw new InvalidOperationException($"\"{name}\" already has its transform.");
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        AttachComponent(component, wake: true);
        return component;
    }

    /// <summary>Adds a component built elsewhere (by the loader or the cloner); <paramref name="wake"/> runs its lifecycle now.</summary>
    internal void AttachComponent(Component component, bool wake)
    {
        component.Attach(this);
        components.Add(component);
        if (wake && !IsTemplate && Runtime is not null) Runtime.OnComponentAdded(component);
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T match) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T match) results.Add(match);
    }

    /// <summary>This object first, then its children depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T match) list.Add(match);
        for (var i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject.components)
                if (c is T match) list.Add(match);
        }
        return list.ToArray();
    }

    // ---- messages ----

    /// <summary>
    /// Calls the method <paramref name="methodName"/> on every behaviour of this object that has one
    /// (taking no argument, or one argument that accepts <paramref name="argument"/>). Others ignore it.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null) => DeliverMessage(methodName, argument);

    public void SendMessage(string methodName, object? argument, bool requireReceiver)
    {
        if (DeliverMessage(methodName, argument) || !requireReceiver || IsDestroyed) return;
        throw new InvalidOperationException($"SendMessage \"{methodName}\" on \"{name}\" has no receiver.");
    }

    /// <summary>Delivers the message; true when some behaviour had a method for it.</summary>
    bool DeliverMessage(string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed) return false;
        var argumentType = argument?.GetType();
        var count = components.Count;
        // A snapshot: a receiver may add or remove components while the message is delivered.
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        var heard = false;
        try
        {
            components.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b) continue;
                var call = CallBinder.Message(b.GetType(), methodName, argumentType);
                if (call is null) continue;
                heard = true;
                call(b, argument);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        return heard;
    }

    // ---- finds ----

    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.Objects.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.Current.Objects.FindAllWithTag(tag);

    /// <summary>The non-allocating form: fills <paramref name="results"/> (cleared first).</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => EngineRuntime.Current.Objects.FindAllWithTag(tag, results);

    /// <summary>Finds an active object by name, or by a path from a root ("Root/Child").</summary>
    public static GameObject? Find(string nameOrPath) => EngineRuntime.Current.Objects.FindByName(nameOrPath);
}
