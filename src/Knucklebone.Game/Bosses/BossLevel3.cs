using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// The chain-and-knuckles boss (tagged "BossL3"). Every 22 s it walks its five waypoints, stepping toward an
/// attack point facing the player after each; it attacks at the end of a leg only when the player has just
/// stepped into its trigger volume. A pass lasts 22.5 s or more, so each pass overlaps the start of the next.
/// </summary>
public class BossLevel3 : BossVariant
{
    /// <summary>Seconds between two starts of the pattern.</summary>
    public const float PatternRepeat = 22f;

    /// <summary>From a hit on this component to "Ready" (and 2 s later "EnableAIAfterTime").</summary>
    public const float OwnHitRecoveryTime = 3f;

    /// <summary>How long <see cref="DisableAI"/> keeps the boss off the hittable layer.</summary>
    public const float DisableTime = 0.5f;

    /// <summary>The last collider to enter the trigger volume was the player's.</summary>
    public bool kick1;

    static readonly WaitForSeconds FirstWalk = new(3f);
    static readonly WaitForSeconds Step = new(1.5f);
    static readonly WaitForSeconds Windup = new(0.5f);

    protected override float PatternPeriod => PatternRepeat;

    /// <summary>This boss never takes the kick branch: it attacks only at the end of a leg of its pattern.</summary>
    protected override bool MeleeOnKick => false;

    protected override void RecoverFromOwnHit() => Invoke(nameof(Ready), OwnHitRecoveryTime);

    protected override void AfterWaypointWalk()
    {
        if (p2 || p2_1 || p3 || p4) kick1 = false;
    }

    protected override void OnTriggerEnter(Collider other) => kick1 = other.CompareTag(UnitTags.Player);

    protected override void OnTriggerStay(Collider other) { }

    /// <summary>Suspends the boss on the non-hittable layer for half a second; for animation events.</summary>
    public void DisableAI() => Suspend(DisableTime);

    /// <summary>
    /// One pass: five legs, each walking to a waypoint and then stepping toward <see cref="BossVariant.Attack2point"/>
    /// facing the player; at the end of a leg the boss attacks only if <see cref="kick1"/> is set then.
    /// </summary>
    protected override IEnumerator Play()
    {
        // Leg 1: a longer walk to point1.
        kick1 = false;
        p1 = true;
        SwitchCollider(true);
        SetMovementSpeed(WalkAnimationSpeed);
        yield return FirstWalk;
        yield return StepUp(() => p1 = false);
        yield return Decide(thenWalk: true);

        yield return Leg(on => p2 = on);
        yield return Decide(thenWalk: true);
        yield return Leg(on => p2_1 = on);
        yield return Decide(thenWalk: true);
        yield return Leg(on => p3 = on);

        // The fourth decision leads straight into the walk to point4, with or without an attack.
        yield return AttackIfClose();
        kick1 = false;
        p4 = true;
        SwitchCollider(true);
        SetMovementSpeed(WalkAnimationSpeed);
        yield return Step;

        yield return Leg(on => p4 = on);
        yield return Decide(thenWalk: false);
    }

    /// <summary>The start of a leg: 1.5 s walking to its waypoint, then 1.5 s stepping up to the player.</summary>
    IEnumerator Leg(Action<bool> waypoint)
    {
        kick1 = false;
        waypoint(true);
        SwitchCollider(true);
        yield return Step;
        yield return StepUp(() => waypoint(false));
    }

    IEnumerator StepUp(Action stopWalking)
    {
        SetMovementSpeed(0f);
        t1 = true;
        stopWalking();
        SetMovementSpeed(WalkAnimationSpeed);
        yield return Step;
    }

    /// <summary>The end of a leg: an attack if the player just came close, then (unless it was the last) 1.5 s of walking animation.</summary>
    IEnumerator Decide(bool thenWalk)
    {
        yield return AttackIfClose();
        if (!thenWalk) yield break;
        SetMovementSpeed(WalkAnimationSpeed);
        yield return Step;
    }

    /// <summary>Stops stepping up; if the player just came close, winds up, attacks and lets the blow land.</summary>
    IEnumerator AttackIfClose()
    {
        t1 = false;
        SetMovementSpeed(0f);
        if (!kick1) yield break;
        SwitchCollider(false);
        yield return Windup;
        ATTACK();
        yield return Windup;
    }
}
