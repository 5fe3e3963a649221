namespace Knucklebone.Game;

// The bot's getting about: on to the next wave, to a spot, around pits and past whatever stands in the way.
public sealed partial class AutoplayBot
{
    /// <summary>
    /// No one to fight: into the next wave's trigger (back into it when the fight carried the fighter past it); with
    /// none armed, into the stretch where the wave in play is fought, to wait there for enemies still to come (a wave
    /// whose enemies come in one at a time); with no such stretch, or a hand pointing on, onward along the street
    /// (the way the fighter faced at the start: screen right on most streets).
    /// </summary>
    void WalkOn()
    {
        var at = view.PlayerPosition;
        if (onward == 0) onward = view.Combat!.currentDirection == DIRECTION.Left ? 1 : -1;
        var area = view.Waves.CurrentAreaX;
        if (area is { } ax && MathF.Abs(ax - at.X) > 1f) onward = MathF.Sign(ax - at.X);
        Doing = "walking on";
        float goalX;
        if (view.Waves.NextTriggerX is { } x) goalX = MathF.Abs(at.X - x) < 0.3f ? x + onward * 1.5f : x;
        else if (area is { } middle && !view.PointedOn)
        {
            if (MathF.Abs(middle - at.X) <= AreaWaitDistance)
            {
                Doing = "waiting for the wave";
                return;
            }
            goalX = middle;
        }
        else goalX = at.X + onward * 3f;
        WalkTo(new Vector3(goalX, 0f, 0f));
    }

    /// <summary>Holds the arrows toward <paramref name="spot"/> (on the ground plane), around pits.</summary>
    void WalkTo(Vector3 spot, float near = Near)
    {
        if (!CanAct) return;
        var at = view.PlayerPosition;
        var dx = at.X - spot.X;
        var dz = at.Z - spot.Z;
        var stepX = MathF.Abs(dx) > near ? -MathF.Sign(dx) : 0;
        var stepZ = MathF.Abs(dz) > near ? -MathF.Sign(dz) : 0;
        if (detourFrames > 0)
        {
            // Something stood in the way: sidestep across the street for a moment.
            detourFrames--;
            stepZ = detourSide;
        }
        AvoidHazards(at, ref stepX, ref stepZ);
        if (stepX < 0) keys.Hold(KeyCode.RightArrow);
        else if (stepX > 0) keys.Hold(KeyCode.LeftArrow);
        if (stepZ < 0) keys.Hold(KeyCode.UpArrow);
        else if (stepZ > 0) keys.Hold(KeyCode.DownArrow);
        WatchForStuck(at, stepX != 0 || stepZ != 0);
    }

    /// <summary>A step that would end in a pit turns along its edge instead; a pit across the whole way is jumped.</summary>
    void AvoidHazards(Vector3 at, ref int stepX, ref int stepZ)
    {
        const float lookAhead = 0.8f;
        if (stepX == 0 && stepZ == 0) return;
        var next = at + new Vector3(stepX * lookAhead, 0f, stepZ * lookAhead);
        if (!IsInHazard(next, out var pit)) return;
        // Along the street past its edge, if that keeps out; never back and forth across its end.
        if (!IsInHazard(at + new Vector3(stepX * lookAhead, 0f, 0f)))
        {
            stepZ = 0;
            return;
        }
        // Straight on would fall in: go around the end of the pit nearer the middle of the street, if it has one.
        var b = pit.bounds;
        var aroundZ = MathF.Abs(b.min.Z) < MathF.Abs(b.max.Z) ? b.min.Z - 2f * PitClearance : b.max.Z + 2f * PitClearance;
        if (MathF.Abs(aroundZ) < 3.5f)
        {
            stepZ = -MathF.Sign(at.Z - aroundZ);
            stepX = 0;
            return;
        }
        // Across the whole street: jump it.
        if (CanAct && view.PlayerState != UNITSTATE.LAND) keys.Tap(KeyCode.Space);
    }

    bool IsInHazard(Vector3 p) => IsInHazard(p, out _);

    bool IsInHazard(Vector3 p, out Collider pit)
    {
        foreach (var collider in view.Hazards)
        {
            if (!collider.IsAlive() || !collider.enabled || !collider.gameObject.activeInHierarchy) continue;
            var b = collider.bounds;
            // The fighter's body reaches past its feet: keep its width away from the edge.
            if (p.X >= b.min.X - PitClearance && p.X <= b.max.X + PitClearance
                && p.Z >= b.min.Z - PitClearance && p.Z <= b.max.Z + PitClearance)
            {
                pit = collider;
                return true;
            }
        }
        pit = null!;
        return false;
    }

    /// <summary>
    /// A walk that makes no headway (a crate, a wall, an enemy in the way) tries a sidestep or a jump. Headway is
    /// judged over a stretch of frames, so a fighter jittering against a crate counts as stuck too.
    /// </summary>
    void WatchForStuck(Vector3 at, bool walking)
    {
        if (!walking)
        {
            stuckFor = 0;
            lastPosition = at;
            return;
        }
        if (++stuckFor < StuckFrames) return;
        stuckFor = 0;
        var moved = Vector3.Distance(at, lastPosition);
        lastPosition = at;
        if (moved > StuckDistance) return;
        // Turn about: a sidestep toward the middle of the street (or away from it), then a jump.
        if (stuckTries++ % 2 == 0)
        {
            detourFrames = DetourFrames;
            detourSide = MathF.Abs(at.Z) > 1f ? -MathF.Sign(at.Z) : (stuckTries % 4 == 1 ? 1 : -1);
        }
        else if (view.PlayerState is UNITSTATE.IDLE or UNITSTATE.WALK or UNITSTATE.RUN)
        {
            keys.Tap(KeyCode.Space);
        }
    }
}
