using System.Collections;

namespace Knucklebone.Game;

public abstract partial class FighterCombat
{
    readonly WaitForSeconds knockdownTimeoutWait = new(0f);
    readonly WaitForSeconds standUpWait = new(0f);
    readonly WaitForSeconds gameOverDelay = new(2f);
    readonly WaitForSeconds gameOverFade = new(GameOverFadeDuration);

    const float GameOverFadeDuration = 1.3f;
    const float HitPush = 1.5f;

    /// <summary>How far in front of the body a blow meets the guard (the capsule's radius and the forearms).</summary>
    const float GuardReach = 0.45f;

    /// <summary>The relay's push eases out over 1/8 s of fixed steps; the block stance lets it run that long.</summary>
    const float BlockPushTime = 0.2f;

    /// <summary>Until then a block's push-back moves the fighter and the stance does not hold it still.</summary>
    protected float blockPushEndTime;

    /// <summary>An attack reaches the fighter: ignored, blocked, a plain hit reaction or a knock-down.</summary>
    public void Hit(DamageObject d)
    {
        if (isDead) return;
        if (Time.time < LastHitTime + hitThreshold) return;
        if (!HitableStates.Contains(State)) return;

        // The hit ends the attack under way: its pending Ready and whatever punch or kick was queued behind it,
        // so nothing starts after the reaction without a new press.
        CancelInvoke();
        continuePunchCombo = false;
        continueKickCombo = false;
        ShakeCamera(0.1f);

        if (State == UNITSTATE.DEFEND && !d.DefenceOverride && (isFacingTarget(d.inflictor) || blockAttacksFromBehind))
        {
            Defend(d);
            return;
        }

        SetAnimatorBool("Defend", false);
        UpdateHitCounter();
        LastHitTime = Time.time;
        if (animator.IsAlive()) animator.ShowHitEffect();

        var health = GetComponent<HealthSystem>();
        if (health.IsAlive())
        {
            health.SubstractHealth(d.damage);
            // The death handling has already run inside SubstractHealth.
            if (health.CurrentHp == 0) return;
        }

        if (hitKnockDownCount < knockdownHitCount && IsGrounded() && !d.knockDown)
        {
            SetAnimatorTrigger(Random.Range(1, 3) == 1 ? "Hit1" : "Hit2");
            SetVelocity(Vector3.Zero);
            SetState(UNITSTATE.HIT);
            // Away from the attacker: backward when facing it, forward when hit from behind.
            Push(isFacingTarget(d.inflictor) ? -HitPush : HitPush);
            GlobalAudioPlayer.PlaySFXAtPosition(d.hitSFX, VoicePosition);
            GlobalAudioPlayer.PlaySFXAtPosition(hitVoiceSFX, VoicePosition);
            Invoke(nameof(Ready), hitRecoveryTime);
        }
        else
        {
            hitKnockDownCount = 0;
            StartKnockDown(d.inflictor);
            GlobalAudioPlayer.PlaySFXAtPosition(d.hitSFX, VoicePosition);
            GlobalAudioPlayer.PlaySFXAtPosition(knockdownVoiceSFX, VoicePosition);
        }
    }

    /// <summary>A blocked hit: spark at the guard, sound and a small push away from the attacker; no damage.</summary>
    public void Defend(DamageObject d)
    {
        ShowBlockSpark(d.inflictor);
        GlobalAudioPlayer.PlaySFXAtPosition(defenceHitSFX, VoicePosition);
        blockPushEndTime = Time.time + BlockPushTime;
        Push(isFacingTarget(d.inflictor) ? -hitKnockBackForce : hitKnockBackForce);
    }

    /// <summary>
    /// The relay's block spark where the blow meets the guard: in front of the fighter on the attacker's side,
    /// not inside the body, where the model would hide it.
    /// </summary>
    void ShowBlockSpark(GameObject? attacker)
    {
        if (!animator.IsAlive() || animator.DefendEffect is null) return;
        var position = transform.position;
        var side = attacker.IsAlive() && attacker.transform.position.X != position.X
            ? MathF.Sign(attacker.transform.position.X - position.X)
            : (float)(int)currentDirection;
        var contact = position + new Vector3(side * GuardReach, UnitAnimator.DefendEffectHeight, 0f);
        animator.ShowDefendEffectAt(contact);
    }

    /// <summary>The relay's push along the combat facing (the relay's own facing is kept by movement and may lag).</summary>
    void Push(float force)
    {
        if (!animator.IsAlive()) return;
        if (currentDirection != 0) animator.SetDirection(currentDirection);
        animator.AddForce(force);
    }

    /// <summary>Counts hits that come close after each other; enough of them knock the player down.</summary>
    public void UpdateHitCounter()
    {
        var now = Time.time;
        hitKnockDownCount = now - LastHitTime < hitKnockDownResetTime ? hitKnockDownCount + 1 : 1;
        LastHitTime = now;
    }

    /// <summary>Left when the attacker is at larger X, otherwise Right; without an attacker, the current facing.</summary>
    DIRECTION FacingTowards(GameObject? inflictor)
    {
        if (!inflictor.IsAlive()) return currentDirection == DIRECTION.Left ? DIRECTION.Left : DIRECTION.Right;
        return inflictor.transform.position.X > transform.position.X ? DIRECTION.Left : DIRECTION.Right;
    }

    /// <summary>The "Death" message of the hit points: only the first one acts.</summary>
    public void Death()
    {
        if (isDead) return;
        isDead = true;

        StopAllCoroutines();
        if (animator.IsAlive()) animator.StopAllCoroutines();
        CancelInvoke();
        SetVelocity(Vector3.Zero);

        GlobalAudioPlayer.PlaySFXAtPosition(deathVoiceSFX, VoicePosition);
        SetAnimatorBool("Death", true);
        EnemyManager.PlayerHasDied();
        OnDeath();
    }

    /// <summary>What follows this fighter's death, once the fall has started.</summary>
    protected virtual void OnDeath() { }

    /// <summary>Game over: a moment to see the fall, a fade to black, then the game-over screen.</summary>
    public IEnumerator ReStartLevel()
    {
        yield return gameOverDelay;

        var ui = FindObjectOfType<UIManager>();
        if (!ui.IsAlive()) yield break;
        if (ui.UI_fader.IsAlive())
        {
            ui.UI_fader.gameObject.SetActive(true);
            ui.UI_fader.Fade(UIFader.FADE.FadeOut, GameOverFadeDuration, 0f);
        }
        yield return gameOverFade;

        ui.DisableAllScreens();
        ui.ShowMenu("GameOver");
    }
}
