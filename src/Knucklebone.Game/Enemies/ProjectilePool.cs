namespace Knucklebone.Game;

/// <summary>
/// Thrown and fired objects, reused: a finished projectile from this pool is switched off and parked instead of
/// destroyed, and the next throw of the same template takes it, reset to the template's settings. A long fight
/// throws hundreds of knives, bottles and shells; making each anew would cost a fresh copy every throw.
/// </summary>
public static class ProjectilePool
{
    static readonly Dictionary<GameObject, List<ProjectileBase>> parked = new();

    /// <summary>A copy of <paramref name="template"/> at a world pose: a parked one when there is one, else a new one.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        var model = template.GetComponent<ProjectileBase>();
        if (model is null) return EngineObject.Instantiate(template, position, rotation);

        if (TakeParked(template) is { } reused)
        {
            reused.ResetFrom(model);
            var go = reused.gameObject;
            go.transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
            return go;
        }

        var copy = EngineObject.Instantiate(template, position, rotation);
        if (copy.GetComponent<ProjectileBase>() is { } projectile) projectile.pooledFrom = template;
        return copy;
    }

    /// <summary>Switches the finished projectile off and keeps it for the next throw of its template.</summary>
    internal static void Park(ProjectileBase projectile)
    {
        if (projectile.pooledFrom is not { } template) return;
        projectile.gameObject.SetActive(false);
        if (!parked.TryGetValue(template, out var list)) parked[template] = list = new List<ProjectileBase>();
        list.Add(projectile);
    }

    static ProjectileBase? TakeParked(GameObject template)
    {
        if (!parked.TryGetValue(template, out var list)) return null;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var projectile = list[i];
            list.RemoveAt(i);
            // A scene change takes parked copies with it.
            if (projectile.IsAlive()) return projectile;
        }
        return null;
    }

    /// <summary>Parked copies forgotten (a new run).</summary>
    internal static void ResetClassWideState() => parked.Clear();
}
