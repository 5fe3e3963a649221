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
        yield return Leg(on => p1 = on, on => t = on, walkCollider: true, stepUpCollider: null, idleFirst: false);
        yield return Leg(on => p2 = on, on => t1 = on, walkCollider: false, stepUpCollider: null);
        yield return Leg(on => p2_1 = on, on => t2 = on, walkCollider: null, stepUpCollider: true);
        yield return Leg(on => p3 = on, on => t1 = on, walkCollider: false, stepUpCollider: null);
        yield return Leg(on => p4 = on, on => t = on, walkCollider: null, stepUpCollider: true);
        Boss?.SetAnimatorTrigger("Idle");
    }

    /// <summary>
    /// One leg: walk to the waypoint for 1 s, step toward the attack point the approach flag names for 1 s, attack
    /// and give the attack 2 s. The collider is switched when the walk or the step-up starts, where a value is given.
    /// </summary>
    IEnumerator Leg(Action<bool> waypoint, Action<bool> approach, bool? walkCollider, bool? stepUpCollider, bool idleFirst = true)
    {
        if (idleFirst) Boss?.SetAnimatorTrigger("Idle");
        waypoint(true);
        if (walkCollider is { } onWalk) SwitchCollider(onWalk);
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;

        if (stepUpCollider is { } onStepUp) SwitchCollider(onStepUp);
        SetMovementSpeed(0f);
        approach(true);
        waypoint(false);
        SetMovementSpeed(WalkAnimationSpeed);
        yield return OneSecond;

        approach(false);
        SetMovementSpeed(0f);
        ATTACK();
        yield return TwoSeconds;
    }
}
