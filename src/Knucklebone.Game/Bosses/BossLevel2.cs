using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// The gunner boss (tagged "BossL1"). Every 23 s it walks its five waypoints; each leg ends with a step toward an
/// attack point facing the player and a melee attack. The player stepping into its trigger volume breaks the
/// pattern off for a melee attack, as with the machete boss.
/// </summary>
public class BossLevel2 : BossVariant
{
    /// <summary>Seconds between two starts of the pattern; one pass takes 20 s.</summary>
    public const float PatternRepeat = 23f;

    /// <summary>
    /// From a hit on this component to "EnableAIAfterTime" (the pattern comes back 1 s later, 6 s after the hit,
    /// as with the level-3 boss): a hit stops the pattern, and nothing else would bring it back.
    /// </summary>
    public const float OwnHitRecoveryTime = 5f;

    static readonly WaitForSeconds OneSecond = new(1f);
    static readonly WaitForSeconds TwoSeconds = new(2f);

    protected override float PatternPeriod => PatternRepeat;

    /// <summary>The scene chooses the body this boss pushes.</summary>
    protected override void TakeBody() { }

    /// <summary>This boss has no ready step: the "Ready" its attacks schedule does nothing.</summary>
    public override void Ready() { }

    protected override void RecoverFromOwnHit()
    {
        CancelInvoke(nameof(EnableAIAfterTime));
        Invoke(nameof(EnableAIAfterTime), OwnHitRecoveryTime);
    }

    /// <summary>
    /// One pass of 20 s: five legs of 1 s walking to a waypoint, 1 s stepping toward an attack point facing the
    /// player, then a melee attack and 2 s to let it play. The collider <see cref="BossVariant.cl"/> goes on and
    /// off along the way.
    /// </summary>
    protected override IEnumerator Play()
    {
        // Leg 1: to point1, then to Attack1point.
        p1 = true;
        SwitchCollider(true);
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        SetMovementSpeed(0f);
        t = true;
        p1 = false;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        t = false;
        SetMovementSpeed(0f);
        ATTACK();
        yield return TwoSeconds;

        // Leg 2: to point2, then to Attack2point.
        Boss?.SetAnimatorTrigger("Idle");
        p2 = true;
        SwitchCollider(false);
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        SetMovementSpeed(0f);
        t1 = true;
        p2 = false;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        t1 = false;
        SetMovementSpeed(0f);
        ATTACK();
        yield return TwoSeconds;

        // Leg 3: to point2_1, then to Attack1point.
        Boss?.SetAnimatorTrigger("Idle");
        p2_1 = true;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        SwitchCollider(true);
        SetMovementSpeed(0f);
        t2 = true;
        p2_1 = false;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        t2 = false;
        SetMovementSpeed(0f);
        ATTACK();
        yield return TwoSeconds;

        // Leg 4: to point3, then to Attack2point.
        Boss?.SetAnimatorTrigger("Idle");
        p3 = true;
        SwitchCollider(false);
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        SetMovementSpeed(0f);
        t1 = true;
        p3 = false;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        t1 = false;
        SetMovementSpeed(0f);
        ATTACK();
        yield return TwoSeconds;

        // Leg 5: to point4, then to Attack1point.
        Boss?.SetAnimatorTrigger("Idle");
        p4 = true;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        SwitchCollider(true);
        SetMovementSpeed(0f);
        t = true;
        p4 = false;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;
        t = false;
        SetMovementSpeed(0f);
        ATTACK();
        yield return TwoSeconds;

        Boss?.SetAnimatorTrigger("Idle");
    }
}
