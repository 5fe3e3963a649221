namespace Knucklebone.Game;

public partial class EnemyActions
{
    static readonly Collider[] Found = new Collider[1];

    /// <summary>Depth of the middle of the last obstacle the walk ran into: a blocked enemy steps away from it.</summary>
    float wallAheadZ;

    /// <summary>
    /// One frame of walking to the point <paramref name="proximityRange"/> from the target along the street, on the
    /// enemy's own side of it and <see cref="ZSpread"/> off its line in depth; or, when closer than that along x less
    /// the margin, one frame of backing away from the target.
    /// </summary>
    public void WalkTo(float proximityRange, float movementMargin)
    {
        if (target is null) return;
        LookAtTarget(target.transform);
        enemyState = UNITSTATE.WALK;

        var own = transform.position;
        var to = target.transform.position;
        var depthOffset = enemyTactic == ENEMYTACTIC.ENGAGE
            ? Mathf.Clamp(ZSpread, 0f, MathF.Max(0f, MathF.Min(attackRangeDistance, hitZRange / 2f - DepthMargin)))
            : ZSpread;
        // The side the enemy stands on; at the same x it takes the smaller-x side.
        var side = own.X > to.X ? 1f : -1f;
        var aim = new Vector3(to.X + side * proximityRange - own.X, 0f, to.Z - depthOffset - own.Z);

        if (distance >= proximityRange - movementMargin)
        {
            moveDirection = aim;
            if (aim.Length() < ArriveTolerance)
            {
                StandStill();
                return;
            }
            if (CanWalk())
            {
                Move(Vector3.Normalize(moveDirection), walkSpeed);
                SetAnimatorFloat("MovementSpeed", BodySpeedSquared());
                return;
            }
            // Something in the way (the street's edge, a cabinet by the wall): rather than stand there for good,
            // walk along the street, or else step in depth away from what blocks it until the way is clear.
            // A pit ahead is a different matter: the enemy waits at its edge.
            if (wallspotted && !cliffSpotted
                && (TryWalk(new Vector3(aim.X, 0f, 0f)) || TryWalk(new Vector3(0f, 0f, own.Z >= wallAheadZ ? 1f : -1f)))) return;
        }

        if (MathF.Abs(distanceToTarget.X) <= proximityRange - movementMargin)
        {
            moveDirection = new Vector3(side, 0f, 0f);
            if (CanWalk())
            {
                Move(moveDirection, walkBackwardSpeed);
                SetAnimatorFloat("MovementSpeed", -BodySpeedSquared());
                return;
            }
        }

        StandStill();
    }

    bool TryWalk(Vector3 direction)
    {
        if (direction.LengthSquared() < ArriveTolerance * ArriveTolerance) return false;
        moveDirection = direction;
        if (!CanWalk()) return false;
        Move(Vector3.Normalize(moveDirection), walkSpeed);
        SetAnimatorFloat("MovementSpeed", BodySpeedSquared());
        return true;
    }

    void StandStill()
    {
        Move(Vector3.Zero, 0f);
        SetAnimatorFloat("MovementSpeed", 0f);
    }

    bool CanWalk() => IsGrounded() && !WallSpotted() && !PitfallSpotted();

    float BodySpeedSquared() => rb is not null ? rb.velocity.LengthSquared() : 0f;

    /// <summary>
    /// Whether there is ground under the feet: a ball half the capsule's width, reaching as far below its bottom
    /// as the capsule's radius less 0.1 (kerbs and slopes still count).
    /// A wall touching the capsule's side is no ground (a unit pinned against one would otherwise be "standing"
    /// on it and be pushed up it by every launch and walk).
    /// </summary>
    public bool IsGrounded()
    {
        if (capsule is null) return false;
        var bounds = capsule.bounds;
        var radius = MathF.Min(bounds.extents.X, bounds.extents.Z); // world size: bosses are scaled up
        var foot = radius * 0.5f;
        var reach = MathF.Max(radius - 0.1f, 0.05f);
        var probe = new Vector3(bounds.center.X, bounds.min.Y + foot - reach, bounds.center.Z);
        isGrounded = Physics.CheckSphere(probe, foot, CollisionLayer);
        return isGrounded;
    }

    /// <summary>Whether a wall stands <see cref="lookaheadDistance"/> ahead along the walking direction.</summary>
    public bool WallSpotted()
    {
        var radius = capsule is not null ? capsule.radius : 0f;
        var offset = capsule is not null ? capsule.center : Vector3.Zero;
        var ahead = moveDirection == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(moveDirection) * lookaheadDistance;
        wallspotted = Physics.OverlapSphereNonAlloc(transform.position + offset + ahead, radius, Found, CollisionLayer) > 0;
        if (wallspotted) wallAheadZ = Found[0].bounds.center.Z;
        Found[0] = null!;
        return wallspotted;
    }

    /// <summary>Whether there is no floor under the next step along the walking direction.</summary>
    public bool PitfallSpotted()
    {
        if (ignoreCliffs)
        {
            cliffSpotted = false;
            return false;
        }
        var radius = capsule is not null ? capsule.radius : 0f;
        var dirX = moveDirection == Vector3.Zero ? 0f : Vector3.Normalize(moveDirection).X;
        var origin = transform.position + new Vector3(0f, 0.3f, 0f) + new Vector3(dirX * (radius + lookaheadDistance), 0f, 0f);
        cliffSpotted = !Physics.Raycast(origin, Vector3.down, 1f, CollisionLayer);
        return cliffSpotted;
    }
}
