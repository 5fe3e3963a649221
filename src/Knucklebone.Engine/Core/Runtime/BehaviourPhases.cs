using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>What the engine needs to know about a behaviour class, worked out once.</summary>
internal static class BehaviourTypeInfo
{
    sealed record Info(PhaseMask Phases, int ExecutionOrder);

    static readonly ConcurrentDictionary<Type, Info> Cache = new();

    public static PhaseMask PhasesOf(Type type) => Get(type).Phases;

    public static int ExecutionOrderOf(Type type) => Get(type).ExecutionOrder;

    static Info Get(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var phases = PhaseMask.None;
        if (Overrides(t, "Update")) phases |= PhaseMask.Update;
        if (Overrides(t, "FixedUpdate")) phases |= PhaseMask.FixedUpdate;
        if (Overrides(t, "LateUpdate")) phases |= PhaseMask.LateUpdate;
        if (Overrides(t, "OnApplicationQuit")) phases |= PhaseMask.Quit;
        var order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        return new Info(phases, order);
    });

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Orders behaviours by execution order, then creation order.</summary>
internal sealed class BehaviourOrder : IComparer<Behaviour>
{
    public static readonly BehaviourOrder Instance = new();

    public int Compare(Behaviour? a, Behaviour? b)
    {
        var c = a!.executionOrder.CompareTo(b!.executionOrder);
        return c != 0 ? c : a.creationId.CompareTo(b.creationId);
    }
}

/// <summary>
/// The behaviours that take part in one phase, kept sorted. Additions wait until the next run begins
/// and removals are swept after it, so a phase can create and destroy freely while it runs.
/// </summary>
internal sealed class PhaseList
{
    readonly List<Behaviour> members = new();
    readonly List<Behaviour> added = new();
    bool hasRemovals;

    public int Count => members.Count + added.Count;

    public void Add(Behaviour b) => added.Add(b);

    public void MarkRemovals() => hasRemovals = true;

    /// <summary>Folds in pending additions; call before iterating.</summary>
    public List<Behaviour> Prepare()
    {
        if (hasRemovals)
        {
            hasRemovals = false;
            members.RemoveAll(static b => b.IsDestroyed);
            added.RemoveAll(static b => b.IsDestroyed);
        }
        if (added.Count > 0)
        {
            if (added.Count > 1) added.Sort(BehaviourOrder.Instance);
            // New behaviours almost always sort last (newest creation id), so this is usually an append.
            foreach (var b in added)
            {
                var index = members.Count;
                while (index > 0 && BehaviourOrder.Instance.Compare(members[index - 1], b) > 0) index--;
                members.Insert(index, b);
            }
            added.Clear();
        }
        return members;
    }
}
