using Jitter2.Collision;

namespace Knucklebone.Engine;

/// <summary>
/// Decides which shape pairs touch: never a disabled collider or a trigger (triggers only report overlaps,
/// found by the trigger tracker), and only layers the project's matrix lets collide. Jitter asks again every
/// step for every pair whose boxes overlap, so flag and layer changes apply at the next step.
/// </summary>
internal sealed class ContactFilter(ProjectSettings project) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (!ca.enabled || !cb.enabled || ca.isTrigger || cb.isTrigger) return false;
        return project.LayersCollide(ca.gameObject.layer, cb.gameObject.layer);
    }
}
