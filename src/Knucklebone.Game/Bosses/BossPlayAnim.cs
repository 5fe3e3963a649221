using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// The machete boss (tagged "Boss"). Every 27 s it walks its five waypoints and at each one stops, faces the
/// player and plays its pattern attack twice; when the player steps into its trigger volume it breaks off for a
/// melee attack. Every hit it takes interrupts it with a hit reaction, a knock-down or a ground hit; it then
/// gets up and starts the pattern again from the first waypoint.
/// </summary>
public class BossPlayAnim : BossFighter
{
    /// <summary>Seconds between two starts of the pattern; one pass takes 25 s.</summary>
    public const float PatternRepeat = 27f;

    /// <summary>A knock-down that never takes off, rises or lands (no ground under it, a body that cannot move) still ends.</summary>
    public const float MaxAirborneTime = EnemyActions.MaxAirborneTime;

    /// <summary>Where thrown machetes start.</summary>
    public Transform? weaponBoneEnemy;

    /// <summary>The body's capsule, used by the ground test.</summary>
    public CapsuleCollider? capsule;

    /// <summary>Layers counted as ground.</summary>
    public LayerMask CollisionLayer;

    public bool isGrounded;

    /// <summary>Time the boss lies on the ground after a knock-down or a ground hit.</summary>
    public float KnockdownTimeout;

    /// <summary>Upward speed of the knock-down launch.</summary>
    public float KnockdownUpForce = 5f;

    /// <summary>Delay from the "StandUp" trigger to <see cref="BossFighter.Ready"/>.</summary>
    public float standUpTime = 1.1f;

    /// <summary>The animation trigger of the pattern attack.</summary>
    public string AttackNew = "";

    /// <summary>Delay from a plain hit reaction to <see cref="BossFighter.Ready"/>.</summary>
    public float hitRecoveryTime = 0.4f;

    /// <summary>States in which a hit is taken.</summary>
    public List<UNITSTATE> HitableStates =
    [
        UNITSTATE.ATTACK, UNITSTATE.DEFEND, UNITSTATE.HIT, UNITSTATE.IDLE, UNITSTATE.KICK, UNITSTATE.PUNCH,
        UNITSTATE.STANDUP, UNITSTATE.WALK, UNITSTATE.KNOCKDOWNGROUNDED, UNITSTATE.USEWEAPON,
    ];

    static readonly WaitForSeconds OneSecond = new(1f);
    static readonly WaitForSeconds AttackHold = new(3f);

    protected override float PatternPeriod => PatternRepeat;

    protected override bool WaitOutKnockDown() => !isMovementDisabled && EnemyKnockedDown();

    protected override void GroundTest() => IsGrounded();

    protected override void Approach()
    {
        if (t) LookAtTarget(TargetTransform);
    }

    /// <summary>
    /// One pass: at each waypoint in turn the boss walks for 1 s, turns to the player for 1 s, then plays its
    /// pattern attack twice (a frame apart) and holds for 3 s. About 25 s in all.
    /// </summary>
    protected override IEnumerator Play()
    {
        for (var leg = 0; leg < 5; leg++)
        {
            if (leg > 0) Boss?.SetAnimatorTrigger("Idle");
            SetWaypointFlag(leg, true);
            Boss?.SetAnimatorFloat("MovementSpeed", WalkAnimationSpeed);
            yield return OneSecond;

            Boss?.SetAnimatorFloat("MovementSpeed", 0f);
            t = true;
            SetWaypointFlag(leg, false);
            yield return OneSecond;

            t = false;
            Boss?.SetAnimatorTrigger(AttackNew);
            yield return null;
            Boss?.SetAnimatorTrigger(AttackNew);
            yield return AttackHold;
        }
        Boss?.SetAnimatorTrigger("Idle");
    }

    void SetWaypointFlag(int leg, bool on)
    {
        switch (leg)
        {
            case 0: p1 = on; break;
            case 1: p2 = on; break;
            case 2: p2_1 = on; break;
            case 3: p3 = on; break;
            default: p4 = on; break;
        }
    }

    /// <summary>A hit lands: it cancels everything pending and the boss reels, falls, or takes it lying down.</summary>
    public override void Hit(DamageObject d)
    {
        if (d is null || !HitableStates.Contains(unitState)) return;
        Log.Error("Hit(Damage)");
        if (unitState == UNITSTATE.KNOCKDOWNGROUNDED && !d.isGroundAttack) return;
        Log.Error("enemyState == UNITSTATE.KNOCKDOWNGROUNDED");

        CancelInvoke();
        StopPattern();
        SetVelocity(Vector3.Zero);
        if ((unitState == UNITSTATE.GROUNDHIT || unitState == UNITSTATE.KNOCKDOWNGROUNDED) && !d.isGroundAttack) return;

        var own = transform.position;
        var inflictor = d.inflictor.IsAlive() ? d.inflictor : null;
        GlobalAudioPlayer.PlaySFXAtPosition(d.hitSFX, own);
        var fromY = inflictor is not null ? inflictor.transform.position.Y : own.Y;
        ShowHitEffectAtPosition(new Vector3(own.X, fromY + d.collHeight, own.Z));
        ShakeCamera(0.1f);
        if (d.slowMotionEffect) Camera.main?.GetComponent<CamSlowMotionDelay>()?.StartSlowMotionDelay(0.2f);

        if (GetComponent<HealthSystem>() is { } health)
        {
            health.SubstractHealth(d.damage);
            // The health system reported the death; the enemy AI performs it.
            if (health.CurrentHp == 0) return;
        }

        if (unitState == UNITSTATE.KNOCKDOWNGROUNDED)
        {
            StopPattern();
            unitState = UNITSTATE.GROUNDHIT;
            StartCoroutine(GroundHit());
            return;
        }

        if (inflictor is not null) TurnToDir(inflictor.transform.position.X > own.X ? DIRECTION.Left : DIRECTION.Right);
        if (d.knockDown)
        {
            StartCoroutine(KnockDownSequence(inflictor));
            return;
        }
        Boss?.SetAnimatorTrigger(Random.Range(0, 2) == 0 ? "Hit1" : "Hit2");
        unitState = UNITSTATE.HIT;
        LookAtTarget(inflictor?.transform);
        Boss?.AddForce(-KnockbackForce);
        Invoke(nameof(Ready), hitRecoveryTime);
    }

    /// <summary>Thrown up and away from the attacker, lands, slides to a stop, lies a while and stands up.</summary>
    public IEnumerator KnockDownSequence(GameObject? inflictor)
    {
        unitState = UNITSTATE.KNOCKDOWN;
        yield return NextFixedStep;

        var dir = inflictor.IsAlive() && !(inflictor.transform.position.X > transform.position.X) ? DIRECTION.Right : DIRECTION.Left;
        currentDirection = dir;
        if (Boss.IsAlive()) Boss.currentDirection = dir;
        TurnToDir(dir);
        Boss?.SetAnimatorTrigger("KnockDown_Up");
        Log.Info("KnockDown_Up");

        // Each wait is bounded: a boss must land and stand up even when its body cannot rise or find the ground.
        var airborne = 0f;
        while (IsGrounded() && airborne < MaxAirborneTime)
        {
            Log.Info("Is Grounded KnockDown Sequence.");
            SetVelocity(new Vector3(KnockbackForce * -(float)dir, KnockdownUpForce, 0f));
            yield return NextFixedStep;
            airborne += Time.fixedDeltaTime;
        }
        while (VerticalSpeed() >= 0f && airborne < MaxAirborneTime)
        {
            yield return NextFixedStep;
            airborne += Time.fixedDeltaTime;
        }
        Log.Info("KnockDown_Down");
        Boss?.SetAnimatorTrigger("KnockDown_Down");
        while (!IsGrounded() && airborne < MaxAirborneTime)
        {
            yield return NextFixedStep;
            airborne += Time.fixedDeltaTime;
        }

        Log.Info("KnockDown_End");
        Boss?.SetAnimatorTrigger("KnockDown_End");
        GlobalAudioPlayer.PlaySFXAtPosition("Drop", transform.position);
        Boss?.SetAnimatorFloat("MovementSpeed", 0f);
        Boss?.ShowDustEffectLand();
        unitState = UNITSTATE.KNOCKDOWNGROUNDED;
        SetVelocity(Vector3.Zero);
        ShakeCamera(0.3f);
        Boss?.ShowDustEffectLand();

        var landing = rb.IsAlive() ? rb.velocity : Vector3.Zero;
        for (var s = 0f; s < 1f; s += 2f * Time.fixedDeltaTime)
        {
            var vy = VerticalSpeed();
            var rest = 1f - s;
            SetVelocity(new Vector3(landing.X * rest, vy + Physics.gravity.Y * Time.fixedDeltaTime * rest, landing.Z * rest));
            yield return NextFixedStep;
        }

        SetVelocity(Vector3.Zero);
        yield return new WaitForSeconds(KnockdownTimeout);
        unitState = UNITSTATE.STANDUP;
        Boss?.SetAnimatorTrigger("StandUp");
        Invoke(nameof(Ready), standUpTime);
    }

    /// <summary>A hit taken lying down: the ground-hit reaction, then up again (unless it was the last).</summary>
    public IEnumerator GroundHit()
    {
        CancelInvoke();
        GlobalAudioPlayer.PlaySFXAtPosition("EnemyGroundPunchHit", transform.position);
        Boss?.SetAnimatorTrigger("GroundHit");
        yield return new WaitForSeconds(KnockdownTimeout);
        if (!Dead) Boss?.SetAnimatorTrigger("StandUp");
        Invoke(nameof(Ready), standUpTime);
    }

    /// <summary>Whether the lower half of the capsule touches the ground.</summary>
    public bool IsGrounded()
    {
        if (capsule is null)
        {
            LogGroundTest(GroundTestLine.NoCapsule);
            return false;
        }
        var bounds = capsule.bounds;
        var c = bounds.center;
        isGrounded = Physics.CheckCapsule(c, c + new Vector3(0f, -(bounds.extents.Y - 0.1f), 0f), capsule.radius, CollisionLayer);
        LogGroundTest(isGrounded ? GroundTestLine.Grounded : GroundTestLine.Airborne);
        return isGrounded;
    }

    enum GroundTestLine { None, NoCapsule, Grounded, Airborne }

    GroundTestLine lastGroundTest;

    /// <summary>The ground test runs every frame the boss walks: its answer is logged when it changes, not 60 times a second.</summary>
    void LogGroundTest(GroundTestLine line)
    {
        if (line == lastGroundTest) return;
        lastGroundTest = line;
        if (line == GroundTestLine.NoCapsule)
        {
            Log.Info("!capsule");
            return;
        }
        Log.Info("capsule");
        Log.Info(line == GroundTestLine.Grounded ? "isGrounded = true" : "isGrounded = false");
    }

    /// <summary>The "HitEffect" at a point; the unit animator reuses its copies from hit to hit.</summary>
    public void ShowHitEffectAtPosition(Vector3 pos)
    {
        var template = Resources.Load<GameObject>("HitEffect");
        if (template is null) return;
        if (Boss.IsAlive()) Boss.SpawnEffectAt(template, pos, Quaternion.Identity);
        else Instantiate(template, pos, Quaternion.Identity);
    }

    float VerticalSpeed() => rb.IsAlive() ? rb.velocity.Y : 0f;

    static void ShakeCamera(float intensity) => Camera.main?.GetComponent<CamShake>()?.Shake(intensity);
}
