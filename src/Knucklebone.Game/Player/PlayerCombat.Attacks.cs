/*
 * Turns the player's input events into attacks. OnInputEvent tests the cases in a fixed order
 * (running attacks, items and weapons, lying enemies, then chains and jump kicks), and the first
 * match uses up the press. Chains step through PunchCombo or KickCombo by attackNum, while a press
 * during a running punch or kick only sets a continue flag. A jump kick also starts a coroutine
 * that looks for targets on each frame until State changes.
 */
using System.Collections;

namespace Knucklebone.Game;

public partial class PlayerCombat
{
    readonly List<GameObject> jumpKickHits = new();
    /// <summary>
    /// One wait object serves every jump kick, so a kick does not allocate a new one.
    /// </summary>
    readonly WaitForSeconds jumpKickStartDelay = new(0.1f);

    protected override void OnInputEvent(string action, BUTTONSTATE buttonState)
    {
        if (isDead || !AttackStates.Contains(State)) return;

        var press = buttonState == BUTTONSTATE.PRESS;
        var punch = press && action == PunchAction;
        var kick = press && action == KickAction;
        // Read once, so all the tests below judge the same state. An ordinary punch while running
        // matches neither running attack and falls through to the later cases.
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

        // From -1 the next chain attack is number 0, whether DoComboAttack increments the number
        // or resets it.
        if (resetComboChainOnChangeCombo && action != lastAttackInput) attackNum = -1;

        if (punch && state != UNITSTATE.PUNCH && state != UNITSTATE.KICK && isGrounded)
        {
            DoComboAttack(PunchCombo, UNITSTATE.PUNCH, PunchAction);
            return;
        }
        // The last attack takes no follow-up: in a chain of three, attackNum 2 fails 2 < 2.
        // Clearing the other flag leaves one kind of follow-up queued.
        if (punch && state == UNITSTATE.PUNCH && !continuePunchCombo && isGrounded && attackNum < PunchCombo.Length - 1)
        {
            continuePunchCombo = true;
            continueKickCombo = false;
            return;
        }
        // Either button starts the same kick in the air.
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
        // Tested first, so an attack that cannot play leaves the run animation untouched.
        if (!HasTrigger(attack)) return;
        if (stopRunning) SetAnimatorBool("Run", false);
        doAttack(attack!, state, inputAction);
    }

    /// <summary>Continues the chain when the press comes within the previous attack's window, else starts it again.</summary>
    void DoComboAttack(DamageObject[] combo, UNITSTATE state, string inputAction)
    {
        var queued = state == UNITSTATE.PUNCH ? continuePunchCombo : continueKickCombo;
        // With a duration of 0.5 and a comboResetTime of 0.3, an attack made at 10.0 can be
        // continued until just before 10.8.
        var withinWindow = lastAttack is not null
            && Time.time < lastAttackTime + lastAttack.duration + lastAttack.comboResetTime;
        // After the last attack the chain wraps to 0. An empty chain also gets 0, which the length
        // test below rejects.
        if (withinWindow && !queued && attackNum < combo.Length - 1) attackNum++;
        else attackNum = 0;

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
        // Nothing is hit during the first 0.1 seconds, and a kick that has ended by then hits
        // nothing.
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
                    // Recorded before the receiver lookup, so a target with several colliders is
                    // hit once and one without a receiver is not looked up again.
                    jumpKickHits.Add(target);
                    var receiver = target.GetComponent<IDamagable<DamageObject>>();
                    if (receiver is null) continue;
                    receiver.Hit(attack);
                    ShakeCamera(0.1f);
                }
                // Only the entries filled by this query are cleared, so the buffer does not hold
                // on to those colliders.
                Array.Clear(hitBuffer, 0, count);
            }
            yield return null;
        }
    }
}
