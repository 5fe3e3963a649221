namespace Knucklebone.Engine;

/// <summary>Destroys of objects and components after a delay of game time.</summary>
internal sealed class DelayedDestroys(TimeState clock, Action<EngineObject> destroy)
{
    readonly List<(EngineObject Target, double Due)> pending = new();

    /// <summary>Schedules a destroy; a second delayed destroy of the same object keeps the earlier time.</summary>
    public void Schedule(EngineObject target, float delay)
    {
        var due = clock.timeAsDouble + delay;
        for (var i = 0; i < pending.Count; i++)
        {
            if (!ReferenceEquals(pending[i].Target, target)) continue;
            if (due < pending[i].Due) pending[i] = (target, due);
            return;
        }
        pending.Add((target, due));
    }

    public void RunDue()
    {
        if (pending.Count == 0) return;
        var now = clock.timeAsDouble;
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var (target, due) = pending[i];
            if (due > now) continue;
            pending.RemoveAt(i);
            destroy(target);
        }
    }
}
