using System.Collections;

namespace Knucklebone.Game;

public partial class EnemyActions
{
    /// <summary>Longest time a knock-down waits to take off, rise and fall: a throw that never lifts, or a fall into a pit, still lands.</summary>
    public const float MaxAirborneTime = 2f;

    /// <summary>Starts the next attack of the list (in order, or drawn at random) and schedules the return to ready.</summary>
    public void ATTACK()
    {
        if (!AttackPlayerAirborne && target is not null && target.GetComponent<PlayerMovement>() is { jumpInProgress: true }) return;
        if (AttackList.Length == 0)
        {
            Ready();
            return;
        }

        enemyState = UNITSTATE.ATTACK;
        Move(Vector3.Zero, 0f);
        LookAtTarget(target?.transform);
        TurnToDir(currentDirection);

        if (PickRandomAttack) AttackCounter = Random.Range(0, AttackList.Length);
        AttackCounter = Math.Clamp(AttackCounter, 0, AttackList.Length - 1);
        SetAnimatorTrigger(AttackList[AttackCounter].animTrigger);

        if (!PickRandomAttack)
        {
            attackRangeDistance = CompareTag(UnitTags.Female) ? FemaleAttackRange : AttackRange;
            if (AnimTriggerAt(0) == "SwingWeapon" && HunterOpen is not null) HunterOpen.Play("HunterOpen");
            if (AnimTriggerAt(1) == "Attack2" && Machrete is not null) Machrete.SetActive(false);
            if (AnimTriggerAt(2) == "Attack3" && Machrete is not null) Machrete.SetActive(false);
            AttackCounter++;
            if (AttackCounter >= AttackList.Length) AttackCounter = 0;
        }

        lastAttackTime = Time.time;
        lastAttack = AttackList[AttackCounter];
        if (lastAttack is null) return;
        lastAttack.inflictor = gameObject;
        Invoke(nameof(Ready), lastAttack.duration);
    }

    string? AnimTriggerAt(int index) => index < AttackList.Length ? AttackList[index]?.animTrigger : null;

    /// <summary>Applies <see cref="lastAttack"/> to everything damageable in its hit box in front of the enemy.</summary>
    public void CheckForHit()
    {
        if (lastAttack is null) return;
        UnitHitBox.Deliver(transform.position, lastAttack, (int)currentDirection, hitZRange, HitLayerMask, this);
    }

    /// <summary>An attack lands on this enemy: blocked by chance, or it hurts and the enemy reels, falls or takes it on the ground.</summary>
    public virtual void Hit(DamageObject d)
    {
        if (GetComponent<BossPlayAnim>() is { } boss)
        {
            if (boss is IDamagable<DamageObject> receiver) receiver.Hit(d);
            return;
        }
        OnHitEnemy?.Invoke();
        // A dead enemy is only waiting to blink away; hitting it must not stop that.
        if (isDead || !HitableStates.Contains(enemyState)) return;

        Log.Error("Hit(Damage)");
        if (enemyState == UNITSTATE.KNOCKDOWNGROUNDED && !d.isGroundAttack) return;
        Log.Error("enemyState == UNITSTATE.KNOCKDOWNGROUNDED");

        CancelInvoke();
        StopSequences();
        animator?.StopAllCoroutines();
        Move(Vector3.Zero, 0f);
        lastAttackTime = Time.time;

        if ((enemyState == UNITSTATE.GROUNDHIT || enemyState == UNITSTATE.KNOCKDOWNGROUNDED) && !d.isGroundAttack) return;

        if (!d.DefenceOverride && defendableStates.Contains(enemyState) && Random.Range(0, 100) < defendChance)
        {
            Defend();
            return;
        }

        var own = transform.position;
        var inflictor = d.inflictor;
        GlobalAudioPlayer.PlaySFXAtPosition(d.hitSFX, own);
        // A thrown weapon's record may name no thrower: the effect then rises from the enemy's own feet.
        var fromY = inflictor is not null ? inflictor.transform.position.Y : own.Y;
        ShowHitEffectAtPosition(new Vector3(own.X, fromY + d.collHeight, own.Z));
        ShakeCamera(0.1f);
        if (d.slowMotionEffect) SlowMotion(0.2f);

        if (GetComponent<HealthSystem>() is { } health)
        {
            health.SubstractHealth(d.damage);
            if (health.CurrentHp == 0) return;
        }

        if (enemyState == UNITSTATE.KNOCKDOWNGROUNDED)
        {
            StopSequences();
            enemyState = UNITSTATE.GROUNDHIT;
            StartCoroutine(GroundHit());
            return;
        }

        if (inflictor is not null)
            TurnToDir(inflictor.transform.position.X > own.X ? DIRECTION.Left : DIRECTION.Right);

        if (d.knockDown)
        {
            StartCoroutine(KnockDownSequence(inflictor));
            return;
        }

        SetAnimatorTrigger(Random.Range(0, 2) == 0 ? "Hit1" : "Hit2");
        enemyState = UNITSTATE.HIT;
        LookAtTarget(inflictor?.transform);
        animator?.AddForce(-KnockbackForce);
        if (enemyTactic != ENEMYTACTIC.ENGAGE) EnemyManager.setAgressive(gameObject);
        Invoke(nameof(Ready), hitRecoveryTime);
    }

    /// <summary>Blocks: stays in DEFEND until the defend animation's end calls <see cref="Ready"/> or the next hit arrives.</summary>
    public void Defend()
    {
        enemyState = UNITSTATE.DEFEND;
        animator?.ShowDefendEffect();
        SetAnimatorTrigger("Defend");
        GlobalAudioPlayer.PlaySFX("DefendHit");
        if (animator is not null) animator.currentDirection = currentDirection;
    }

    /// <summary>Thrown up and away from the attacker, lands, slides to a stop, lies a while and stands up.</summary>
    public IEnumerator KnockDownSequence(GameObject? inflictor)
    {
        enemyState = UNITSTATE.KNOCKDOWN;
        yield return NextFixedStep;

        var dir = inflictor is null || inflictor.transform.position.X > transform.position.X ? DIRECTION.Left : DIRECTION.Right;
        currentDirection = dir;
        if (animator is not null) animator.currentDirection = dir;
        TurnToDir(dir);
        SetAnimatorTrigger("KnockDown_Up");

        var airborne = 0f;
        while (IsGrounded() && airborne < MaxAirborneTime)
        {
            SetVelocity(new Vector3(-(float)dir * KnockbackForce, KnockdownUpForce, 0f));
            yield return NextFixedStep;
            airborne += Time.fixedDeltaTime;
        }
        while (VerticalSpeed() >= 0f && airborne < MaxAirborneTime)
        {
            yield return NextFixedStep;
            airborne += Time.fixedDeltaTime;
        }
        SetAnimatorTrigger("KnockDown_Down");
        while (!IsGrounded() && airborne < MaxAirborneTime)
        {
            yield return NextFixedStep;
            airborne += Time.fixedDeltaTime;
        }

        SetAnimatorTrigger("KnockDown_End");
        GlobalAudioPlayer.PlaySFXAtPosition("Drop", transform.position);
        SetAnimatorFloat("MovementSpeed", 0f);
        animator?.ShowDustEffectLand();
        enemyState = UNITSTATE.KNOCKDOWNGROUNDED;
        Move(Vector3.Zero, 0f);
        ShakeCamera(0.3f);
        animator?.ShowDustEffectLand();

        var landing = rb is not null ? rb.velocity : Vector3.Zero;
        for (var t = 0f; t < 1f; t += 2f * Time.fixedDeltaTime)
        {
            var vy = VerticalSpeed();
            var from = new Vector3(landing.X, vy + Physics.gravity.Y * Time.fixedDeltaTime, landing.Z);
            SetVelocity(Vector3.Lerp(from, new Vector3(0f, vy, 0f), Mathf.Clamp01(t)));
            yield return NextFixedStep;
        }

        Move(Vector3.Zero, 0f);
        yield return new WaitForSeconds(KnockdownTimeout);
        enemyState = UNITSTATE.STANDUP;
        SetAnimatorTrigger("StandUp");
        Invoke(nameof(Ready), standUpTime);
    }

    float VerticalSpeed() => rb is not null ? rb.velocity.Y : 0f;

    /// <summary>A hit taken lying down: the ground-hit reaction, then up again (unless it was the last).</summary>
    public IEnumerator GroundHit()
    {
        CancelInvoke();
        GlobalAudioPlayer.PlaySFXAtPosition("EnemyGroundPunchHit", transform.position);
        SetAnimatorTrigger("GroundHit");
        yield return new WaitForSeconds(KnockdownTimeout);
        if (!isDead) SetAnimatorTrigger("StandUp");
        Invoke(nameof(Ready), standUpTime);
    }
}
