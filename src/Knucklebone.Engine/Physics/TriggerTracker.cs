using Jitter2.Collision;

namespace Knucklebone.Engine;

/// <summary>
/// Trigger overlaps, found by exact overlap tests after each physics step and compared with the step
/// before: Exit for pairs that ended (moved apart, disabled, no longer a trigger, gone), Enter for new
/// ones, then Stay for every pair that overlaps now. A pair counts when at least one collider is a
/// trigger, at least one belongs to a body (kinematic counts), they are on different bodies, and their
/// layers collide. Callbacks reach every behaviour of each collider's object (enabled or not) and of
/// the body's object when the collider sits on a child; an object being destroyed hears nothing.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld physics)
{
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<TriggerPair> cleared = new();
    readonly List<TriggerEvent> events = new();
    readonly List<Behaviour> receivers = new();
    List<TriggerPair> previous = new();
    List<TriggerPair> current = new();
    HashSet<PairKey> previousKeys = new();
    HashSet<PairKey> currentKeys = new();

    readonly record struct PairKey(long Low, long High);

    /// <summary>A pair with the lower collider id first; the body objects are kept so Exit still reaches them after the collider is gone.</summary>
    readonly record struct TriggerPair(Collider A, GameObject? BodyObjectA, Collider B, GameObject? BodyObjectB, PairKey Key);

    enum Phase { Enter, Stay, Exit }

    readonly record struct TriggerEvent(Phase Phase, TriggerPair Pair);

    public void Dispatch()
    {
        Discover();

        events.Clear();
        foreach (var pair in cleared) events.Add(new TriggerEvent(Phase.Exit, pair));
        foreach (var pair in previous)
            if (!currentKeys.Contains(pair.Key)) events.Add(new TriggerEvent(Phase.Exit, pair));
        foreach (var pair in current)
            if (!previousKeys.Contains(pair.Key)) events.Add(new TriggerEvent(Phase.Enter, pair));
        foreach (var pair in current) events.Add(new TriggerEvent(Phase.Stay, pair));
        cleared.Clear();

        // Commit before calling game code: a callback that changes a collider clears contacts in the new state.
        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        current.Clear();
        currentKeys.Clear();

        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            DeliverSide(e.Phase, e.Pair.A, e.Pair.BodyObjectA, e.Pair.B);
            DeliverSide(e.Phase, e.Pair.B, e.Pair.BodyObjectB, e.Pair.A);
        }
        events.Clear();
    }

    /// <summary>The collider's enabled flag, trigger flag or layer changed: its pairs end now, and begin again if they still hold.</summary>
    public void ClearContacts(Collider c)
    {
        var kept = 0;
        for (var i = 0; i < previous.Count; i++)
        {
            var pair = previous[i];
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c))
            {
                cleared.Add(pair);
                previousKeys.Remove(pair.Key);
            }
            else previous[kept++] = pair;
        }
        previous.RemoveRange(kept, previous.Count - kept);
    }

    void Discover()
    {
        var tree = physics.JitterWorld.DynamicTree;
        var project = physics.Project;
        var all = physics.Colliders;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Shape is not { } shape || !c.enabled || !c.isTrigger || shape.RigidBody is not { } body) continue;
            var orientation = body.Orientation;
            var position = body.Position;
            shape.CalculateBoundingBox(in orientation, in position, out var box);
            candidates.Clear();
            tree.Query(candidates, in box);
            var layer = c.gameObject.layer;
            for (var j = 0; j < candidates.Count; j++)
            {
                if (candidates[j] is not ColliderShape otherShape || ReferenceEquals(otherShape, shape)) continue;
                var o = otherShape.Owner;
                if (!o.enabled || otherShape.RigidBody is not { } otherBody) continue;
                // Two triggers meet once: from the one with the lower id.
                if (o.isTrigger && o.Id < c.Id) continue;
                if (c.Host is null && o.Host is null) continue;
                if (c.Host is not null && ReferenceEquals(c.Host, o.Host)) continue;
                if (!project.LayersCollide(layer, o.gameObject.layer)) continue;
                var otherOrientation = otherBody.Orientation;
                var otherPosition = otherBody.Position;
                if (!NarrowPhase.Overlap(in shape, in otherShape, in orientation, in otherOrientation, in position, in otherPosition)) continue;
                var (a, b) = c.Id < o.Id ? (c, o) : (o, c);
                var key = new PairKey(a.Id, b.Id);
                if (!currentKeys.Add(key)) continue;
                current.Add(new TriggerPair(a, BodyObjectOf(a), b, BodyObjectOf(b), key));
            }
        }
        candidates.Clear();
    }

    static GameObject? BodyObjectOf(Collider c) =>
        c.Host is { } host && !ReferenceEquals(host.gameObject, c.gameObject) ? host.gameObject : null;

    void DeliverSide(Phase phase, Collider self, GameObject? bodyObject, Collider other)
    {
        if (!self.IsAttached) return;
        var own = self.gameObject;
        DeliverTo(own, phase, other);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own)) DeliverTo(bodyObject, phase, other);
    }

    /// <summary>Over a snapshot of the object's behaviours, so a callback may add, remove or destroy freely.</summary>
    void DeliverTo(GameObject go, Phase phase, Collider other)
    {
        if (go.IsDestroyed || go.IsBeingDestroyed) return;
        receivers.Clear();
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) receivers.Add(b);
        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (b.IsDestroyed || go.IsBeingDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.CallTriggerEnter(other); break;
                    case Phase.Stay: b.CallTriggerStay(other); break;
                    case Phase.Exit: b.CallTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                physics.Runtime.ReportException(e, b, PhaseName(phase));
            }
        }
        receivers.Clear();
    }

    static string PhaseName(Phase phase) => phase switch
    {
        Phase.Enter => "OnTriggerEnter",
        Phase.Stay => "OnTriggerStay",
        _ => "OnTriggerExit",
    };
}
