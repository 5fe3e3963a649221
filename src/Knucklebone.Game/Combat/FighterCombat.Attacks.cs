namespace Knucklebone.Game;

public abstract partial class FighterCombat
{
    public void doAttack(DamageObject damageObject, UNITSTATE state, string inputAction)
    {
        SetAnimatorTrigger(damageObject.animTrigger);
        SetState(state);
        lastAttack = damageObject;
        damageObject.inflictor = gameObject;
        lastAttackTime = Time.time;
        lastAttackInput = inputAction;
        lastAttackDirection = currentDirection;
        TurnToDir(currentDirection);

        if (isGrounded) SetVelocity(Vector3.Zero);
        if (damageObject.forwardForce > 0f && animator.IsAlive()) animator.AddForce(damageObject.forwardForce);
        if (state != UNITSTATE.JUMPKICK) Invoke(nameof(Ready), damageObject.duration);
    }

    /// <summary>The end of an attack or a hit reaction: the queued attack of the chain, or back to idle.</summary>
    public void Ready()
    {
        if (comboContinueOnHit && !targetHit)
        {
            // A miss breaks the chain and forgets its timing.
            lastAttackTime = 0f;
            continuePunchCombo = false;
            continueKickCombo = false;
        }

        if (continuePunchCombo)
        {
            ContinueChain(PunchCombo, UNITSTATE.PUNCH, PunchAction);
        }
        else if (continueKickCombo)
        {
            ContinueChain(KickCombo, UNITSTATE.KICK, KickAction);
        }
        else
        {
            SetState(UNITSTATE.IDLE);
        }
    }

    void ContinueChain(DamageObject[] combo, UNITSTATE state, string inputAction)
    {
        continuePunchCombo = false;
        continueKickCombo = false;
        attackNum = attackNum >= combo.Length - 1 ? 0 : attackNum + 1;
        if (attackNum < combo.Length && HasTrigger(combo[attackNum])) doAttack(combo[attackNum], state, inputAction);
    }

    /// <summary>The "Check4Hit" animation event: delivers the last attack to everything in its box.</summary>
    public void CheckForHit()
    {
        var attack = lastAttack;
        if (attack is null) return;

        var count = QueryHitBox(attack, lastAttackDirection);
        for (var i = 0; i < count; i++)
        {
            var receiver = hitBuffer[i].GetComponent<IDamagable<DamageObject>>();
            if (receiver is null) continue;
            receiver.Hit(attack);
            targetHit = true;
        }
        Array.Clear(hitBuffer, 0, count);
        if (count == 0) targetHit = false;

        if (lastAttackInput == WeaponAttackInput && targetHit && currentWeapon is not null) WearOnHit(currentWeapon);
    }

    /// <summary>The attack's box in front of the fighter (axis-aligned), on the hit layers.</summary>
    protected int QueryHitBox(DamageObject attack, DIRECTION facing)
    {
        var center = UnitHitBox.Center(transform.position, attack, (int)facing);
        var halfExtents = UnitHitBox.HalfExtents(attack, hitZRange);
        return Physics.OverlapBoxNonAlloc(center, halfExtents, hitBuffer, Quaternion.Identity, HitLayerMask);
    }
}
