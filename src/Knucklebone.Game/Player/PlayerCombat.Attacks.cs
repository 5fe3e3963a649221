using System.Collections;

namespace Knucklebone.Game;

public partial class PlayerCombat
{
    void OnInputEvent(string action, BUTTONSTATE buttonState)
    {
        if (isDead || !AttackStates.Contains(State)) return;

        var press = buttonState == BUTTONSTATE.PRESS;
        var punch = press && action == PunchAction;
        var kick = press && action == KickAction;
        var state = State;

        // Running attacks: the run button's own punch, or an ordinary kick while running.
        if (press && action == RunningPunchAction && state == UNITSTATE.RUN && isGrounded)
        {
            StartSpecialAttack(RunningPunch, UNITSTATE.ATTACK, PunchAction, stopRunning: true);
            return;
        }
        if (kick && state == UNITSTATE.RUN && isGrounded)
        {
            StartSpecialAttack(RunningKick, UNITSTATE.ATTACK, KickAction, stopRunning: true);
            return;
        }

        // Items and weapons.
        if (punch && itemInRange.IsAlive() && isGrounded && currentWeapon is null)
        {
            interactWithItem();
            return;
        }
        if (punch && isGrounded && currentWeapon is not null)
        {
            useCurrentWeapon();
            return;
        }

        // A lying enemy in front takes precedence over the chains.
        if (punch && state != UNITSTATE.PUNCH && isGrounded && NearbyEnemyDown())
        {
            StartSpecialAttack(GroundPunchData, UNITSTATE.GROUNDPUNCH, PunchAction);
            return;
        }
        if (kick && state != UNITSTATE.KICK && isGrounded && NearbyEnemyDown())
        {
            StartSpecialAttack(GroundKickData, UNITSTATE.GROUNDKICK, KickAction);
            return;
        }

        if (resetComboChainOnChangeCombo && action != lastAttackInput) attackNum = -1;

        if (punch && state != UNITSTATE.PUNCH && state != UNITSTATE.KICK && isGrounded)
        {
            DoComboAttack(PunchCombo, UNITSTATE.PUNCH, PunchAction);
            return;
        }
        if (punch && state == UNITSTATE.PUNCH && !continuePunchCombo && isGrounded && attackNum < PunchCombo.Length - 1)
        {
            continuePunchCombo = true;
            continueKickCombo = false;
            return;
        }
        if ((punch || kick) && !isGrounded)
        {
            StartJumpKick();
            return;
        }
        if (kick && state != UNITSTATE.KICK && state != UNITSTATE.PUNCH && isGrounded)
        {
            DoComboAttack(KickCombo, UNITSTATE.KICK, KickAction);
            return;
        }
        if (kick && state == UNITSTATE.KICK && !continueKickCombo && isGrounded && attackNum < KickCombo.Length - 1)
        {
            continueKickCombo = true;
            continuePunchCombo = false;
        }
    }

    void StartSpecialAttack(DamageObject? attack, UNITSTATE state, string inputAction, bool stopRunning = false)
    {
        if (!HasTrigger(attack)) return;
        if (stopRunning) SetAnimatorBool("Run", false);
        doAttack(attack!, state, inputAction);
    }

    /// <summary>Continues the chain when the press comes within the previous attack's window, else starts it again.</summary>
    void DoComboAttack(DamageObject[] combo, UNITSTATE state, string inputAction)
    {
        var queued = state == UNITSTATE.PUNCH ? continuePunchCombo : continueKickCombo;
        var withinWindow = lastAttack is not null
            && Time.time < lastAttackTime + lastAttack.duration + lastAttack.comboResetTime;
        if (withinWindow && !queued && attackNum < combo.Length - 1) attackNum++;
        else attackNum = 0;

        if (attackNum < combo.Length && HasTrigger(combo[attackNum])) doAttack(combo[attackNum], state, inputAction);
    }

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

    void StartJumpKick()
    {
        if (!HasTrigger(JumpKickData)) return;
        doAttack(JumpKickData!, UNITSTATE.JUMPKICK, KickAction);
        StartCoroutine(JumpKickSequence());
    }

    /// <summary>While the kick lasts, everything that comes into the box is hit once; landing ends it.</summary>
    IEnumerator JumpKickSequence()
    {
        SetAnimatorBool("JumpKickActive", true);
        jumpKickHits.Clear();
        yield return jumpKickStartDelay;

        while (State == UNITSTATE.JUMPKICK)
        {
            var attack = lastAttack;
            if (attack is not null)
            {
                var count = QueryHitBox(attack, currentDirection);
                for (var i = 0; i < count; i++)
                {
                    var target = hitBuffer[i].gameObject;
                    if (jumpKickHits.Contains(target)) continue;
                    jumpKickHits.Add(target);
                    var receiver = target.GetComponent<IDamagable<DamageObject>>();
                    if (receiver is null) continue;
                    receiver.Hit(attack);
                    ShakeCamera(0.1f);
                }
                Array.Clear(hitBuffer, 0, count);
            }
            yield return null;
        }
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
    int QueryHitBox(DamageObject attack, DIRECTION facing)
    {
        var center = UnitHitBox.Center(transform.position, attack, (int)facing);
        var halfExtents = UnitHitBox.HalfExtents(attack, hitZRange);
        return Physics.OverlapBoxNonAlloc(center, halfExtents, hitBuffer, Quaternion.Identity, HitLayerMask);
    }
}
