namespace Knucklebone.Game;

/// <summary>
/// What the two later bosses share: each leg of their pattern ends by stepping up to an attack point while facing
/// the player; hits on their own component only push them back; a knock-down performed by their enemy AI
/// suspends them for 2 s on the non-hittable layer; and the pattern switches a chosen collider on and off.
/// </summary>
public abstract class BossVariant : BossFighter
{
    /// <summary>Point the boss steps to while <see cref="BossFighter.t"/> or <see cref="t2"/> is set.</summary>
    public Transform? Attack1point;

    /// <summary>Point the boss steps to while <see cref="t1"/> is set.</summary>
    public Transform? Attack2point;

    /// <summary>Step to <see cref="Attack2point"/> facing the player, with the walking animation.</summary>
    public bool t1;

    /// <summary>Step to <see cref="Attack1point"/> facing the player.</summary>
    public bool t2;

    /// <summary>A collider the pattern switches off and on.</summary>
    public Collider? cl;

    protected override bool WaitOutKnockDown()
    {
        if (isMovementDisabled || !EnemyKnockedDown()) return false;
        Suspend(KnockDownSuspension);
        return true;
    }

    /// <summary>Stops the pattern and takes the boss off the hittable layer; it comes back after <paramref name="comeBackIn"/> seconds.</summary>
    protected void Suspend(float comeBackIn)
    {
        Log.Info("isMovementDisabled");
        StopPattern(alsoAnimator: false);
        CancelInvoke("pl");
        gameObject.layer = UnitLayers.NotHittable;
        Log.Info("isMovementDisabled123");
        isMovementDisabled = true;
        Invoke(nameof(EnableAIAfterTime), comeBackIn);
    }

    protected override void Approach()
    {
        if (t)
        {
            LookAtTarget(TargetTransform);
            MoveToward(Attack1point);
        }
        if (t1)
        {
            LookAtTarget(TargetTransform);
            Boss?.SetAnimatorFloat("MovementSpeed", WalkAnimationSpeed);
            MoveToward(Attack2point);
        }
        if (t2)
        {
            LookAtTarget(TargetTransform);
            MoveToward(Attack1point);
        }
    }

    protected override void ClearWalkingFlags()
    {
        base.ClearWalkingFlags();
        t1 = t2 = false;
    }

    /// <summary>A hit on the boss's own component: no damage, the boss is pushed away from the inflictor.</summary>
    public override void Hit(DamageObject DO)
    {
        if (DO is null) return;
        Boss?.SetAnimatorFloat("MovementSpeed", 0f);
        StopPattern();
        CancelInvoke("pl");
        Log.Info("Boss is Hit");
        if (!Dead) RecoverFromOwnHit();

        var inflictor = DO.inflictor.IsAlive() ? DO.inflictor : null;
        var s = inflictor is not null && inflictor.transform.position.X < transform.position.X ? -1f : 1f;
        addForce = new Vector3(-DO.knockBackForce * s, 0f, 0f);
        LookAtTarget(inflictor?.transform);
        AddForce(-KnockbackForce);
    }

    /// <summary>What brings the boss back after a hit on its own component.</summary>
    protected abstract void RecoverFromOwnHit();

    /// <summary>Switches <see cref="cl"/> on or off, when the scene gave one.</summary>
    protected void SwitchCollider(bool on)
    {
        if (cl.IsAlive()) cl.enabled = on;
    }

    protected void SetMovementSpeed(float value) => Boss?.SetAnimatorFloat("MovementSpeed", value);
}
