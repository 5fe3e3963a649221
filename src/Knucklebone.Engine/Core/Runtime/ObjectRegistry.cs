namespace Knucklebone.Engine;

/// <summary>
/// Every live object of the loaded scenes and of the kept-across-loads set, in creation order.
/// Finds see only active, alive objects; templates are never registered.
/// </summary>
public sealed class ObjectRegistry
{
    readonly List<GameObject> objects = new();
    long nextCreationId = 1;
    bool needsCompaction;

    internal void Register(GameObject go)
    {
        go.CreationId = nextCreationId++;
        objects.Add(go);
    }

    internal long NextCreationId() => nextCreationId++;

    internal void MarkRemoved() => needsCompaction = true;

    internal void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>All registered objects including inactive ones (for the engine's own sweeps).</summary>
    internal IReadOnlyList<GameObject> All => objects;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var o in objects) if (!o.IsDestroyed) n++;
            return n;
        }
    }

    static bool Findable(GameObject o) => !o.IsDestroyed && o.activeInHierarchy;

    public T? FindFirst<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!Findable(o)) continue;
            if (o is T self) return self;
            foreach (var c in o.components)
                if (c is T match && !c.IsDestroyed) return match;
        }
        return null;
    }

    public T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (!Findable(o)) continue;
            if (o is T self) { list.Add(self); continue; }
            foreach (var c in o.components)
                if (c is T match && !c.IsDestroyed) list.Add(match);
        }
        return list.ToArray();
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (Findable(o) && o.CompareTag(tag)) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating: for lookups made every frame.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        foreach (var o in objects)
            if (Findable(o) && o.CompareTag(tag)) results.Add(o);
    }

    /// <summary>By plain name anywhere, or by a path from a root object ("Canvas/HUD/Bar").</summary>
    public GameObject? FindByName(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            foreach (var o in objects)
                if (Findable(o) && o.name == nameOrPath) return o;
            return null;
        }
        var rootName = nameOrPath[..slash];
        var rest = nameOrPath[(slash + 1)..];
        foreach (var o in objects)
        {
            if (!Findable(o) || o.transform.parent is not null || o.name != rootName) continue;
            var t = o.transform.Find(rest);
            if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }
}
