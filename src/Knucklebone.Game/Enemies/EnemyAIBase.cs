using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// What every enemy AI shares: registration with the enemy manager and the screen manager, its place in a group
/// across the street, the entrance with the AI switched off, spotting the player, the per-frame choice between
/// attacking, walking to the distance of its tactic and standing ready, and its death. Subclasses differ only in
/// their per-frame entry. The tactic itself is written by the enemy manager.
/// </summary>
public abstract class EnemyAIBase : EnemyActions
{
    public const float EntranceTime = 2f;
    public const float NinjaEntranceTime = 1f;
    public const float ZSpreadDelay = 0.1f;
    public const float BlinkDelay = 2f;

    /// <summary>Without a unit animator to blink it away, a dead enemy is removed this long after its death.</summary>
    public const float RemoveDelayWithoutAnimator = 4f;

    /// <summary>The index of the wave in which a seated "Boss8" stands up.</summary>
    public const int Boss8Wave = 19;

    /// <summary>The AI decides only while this is set.</summary>
    public bool enableAI;

    /// <summary>A second state machine of the scene, played by <see cref="BossEightstart"/>.</summary>
    public Animator? Ninja;

    /// <summary>The level's waves; a "Boss8" reads the wave in play.</summary>
    public EnemyWaveSystem? enemywav;

    /// <summary>States in which the AI makes decisions; in the others an action is running.</summary>
    public List<UNITSTATE> ActiveAIStates = [UNITSTATE.IDLE, UNITSTATE.WALK];

    // The entrance sequences all end by switching the AI on, so one running copy of each decides as early as many would.
    bool walking;
    bool ninjaWaiting;
    bool bossEightWaiting;
    bool bossEightShown;

    protected override void Start()
    {
        EnemyManager.enemyList.Add(gameObject);
        if (UIManager.instance is { } ui && ui.IsAlive()) ui.enemyList.Add(gameObject);
        ZSpread = EnemyManager.enemyList.Count - 1;
        Invoke(nameof(SetZSpread), ZSpreadDelay);
        if (randomizeValues) SetRandomValues();
        OnStart();
    }

    protected override void FixedUpdate() => OnFixedUpdate();

    protected override void LateUpdate() => OnLateUpdate();

    /// <summary>A fighter held as target that is gone (a respawn) is looked up again.</summary>
    protected void RefreshTarget()
    {
        if (!target.IsAlive()) target = GameObject.FindWithTag(UnitTags.Player);
    }

    /// <summary>The AI is on and has a target: measure, then decide or watch for the player.</summary>
    protected void Decide()
    {
        range = GetDistanceToTarget();
        if (isDead) return;
        if (ActiveAIStates.Contains(enemyState) && targetSpotted)
        {
            AI();
            return;
        }
        // The first frame in sight only spots the player; decisions start on the next frame.
        if (distanceToTarget.Length() < sightDistance) targetSpotted = true;
    }

    /// <summary>The AI is off: stand ready while the walking animation carries the enemy in.</summary>
    protected void EntranceWalk()
    {
        Ready();
        SetAnimatorFloat("MovementSpeed", 4f);
        if (!walking) StartCoroutine(walkPlayer());
    }

    protected void StartNinjaEntrance()
    {
        if (!ninjaWaiting) StartCoroutine(NinjaPlayer());
    }

    protected void StartBossEight()
    {
        if (!bossEightWaiting) StartCoroutine(BossEight());
    }

    protected override void StopSequences()
    {
        base.StopSequences();
        walking = ninjaWaiting = bossEightWaiting = false;
    }

    /// <summary>
    /// Measures the target and classifies its distance. An enemy attacks from its walking goal on either side of
    /// the target: more than 0.5 and at most about <see cref="EnemyActions.attackRangeDistance"/> away along the
    /// street, and within half its attack box's depth across it.
    /// </summary>
    public RANGE GetDistanceToTarget()
    {
        if (target is null) return RANGE.FARRANGE;
        distanceToTarget = target.transform.position - transform.position;
        distance = distanceToTarget.Length();
        if (distance <= attackRangeDistance + RangeMarging)
        {
            var alongX = MathF.Abs(distanceToTarget.X);
            var inReach = alongX > 0.5f && alongX <= attackRangeDistance + ArriveTolerance
                && MathF.Abs(distanceToTarget.Z) < hitZRange / 2f;
            return inReach ? RANGE.ATTACKRANGE : RANGE.CLOSERANGE;
        }
        if (distance < midRangeDistance) return RANGE.CLOSERANGE;
        if (distance <= closeRangeDistance) return RANGE.FARRANGE;
        if (distance < farRangeDistance) return RANGE.MIDRANGE;
        return RANGE.FARRANGE;
    }

    /// <summary>
    /// One frame of decision: attack when in reach and rested, else keep the tactic's distance. An enemy the
    /// enemy manager told to wait (medium or far distance) never attacks: it steps back out of reach, so no
    /// more enemies fight at once than the level allows.
    /// </summary>
    public void AI()
    {
        LookAtTarget(target?.transform);
        if (range == RANGE.ATTACKRANGE && !Waiting(enemyTactic))
        {
            if (Time.time - lastAttackTime > attackInterval) ATTACK();
            else Ready();
            return;
        }
        switch (enemyTactic)
        {
            case ENEMYTACTIC.ENGAGE: WalkTo(attackRangeDistance, RangeMarging); break;
            case ENEMYTACTIC.KEEPCLOSEDISTANCE: WalkTo(closeRangeDistance, RangeMarging); break;
            case ENEMYTACTIC.KEEPMEDIUMDISTANCE: WalkTo(midRangeDistance, RangeMarging); break;
            case ENEMYTACTIC.KEEPFARDISTANCE: WalkTo(farRangeDistance, RangeMarging); break;
            case ENEMYTACTIC.STANDSTILL: Ready(); break;
        }
    }

    static bool Waiting(ENEMYTACTIC tactic) => tactic is ENEMYTACTIC.KEEPMEDIUMDISTANCE or ENEMYTACTIC.KEEPFARDISTANCE;

    public void SetEnemyTactic(ENEMYTACTIC tactic) => enemyTactic = tactic;

    /// <summary>
    /// The enemies registered together stand in a row across the street, one capsule diameter (times the
    /// multiplier) apart, centred on the middle of the registry.
    /// </summary>
    public void SetZSpread()
    {
        var n = EnemyManager.enemyList.Count;
        var r = capsule is not null ? capsule.radius : 0f;
        ZSpread = zSpreadMultiplier * ((ZSpread - (n - 1) / 2f) * 2f * r);
        if (ZSpread > attackRangeDistance) ZSpread = attackRangeDistance - 0.1f;
    }

    /// <summary>The hit points ran out (or a trap got the enemy): it leaves the fight, falls and blinks away.</summary>
    public void Death()
    {
        if (isDead) return;
        StopSequences();
        CancelInvoke();
        isDead = true;
        enableAI = false;
        animator?.SetAnimatorBool("isDead", true);
        Move(Vector3.Zero, 0f);
        EnemyManager.RemoveEnemyFromList(gameObject);
        var deathLayer = LayerMask.NameToLayer(UnitLayers.EnemyDeath);
        if (deathLayer >= 0) gameObject.layer = deathLayer;

        if (enemyState == UNITSTATE.KNOCKDOWNGROUNDED) StartCoroutine(GroundHit());
        else SetAnimatorTrigger("Death");
        GlobalAudioPlayer.PlaySFXAtPosition("EnemyDeath", transform.position);
        if (animator is not null) StartCoroutine(animator.FlickerCoroutine(BlinkDelay));
        else Destroy(gameObject, RemoveDelayWithoutAnimator);
        enemyState = UNITSTATE.DEATH;
        DestroyUnit();
    }

    /// <summary>The entrance: the walking animation plays for 2 s, then the AI comes on.</summary>
    public IEnumerator walkPlayer()
    {
        walking = true;
        SetAnimatorFloat("MovementSpeed", 4f);
        yield return new WaitForSeconds(EntranceTime);
        enableAI = true;
        walking = false;
    }

    /// <summary>A "Ninja" comes in faster: its AI comes on after 1 s.</summary>
    public IEnumerator NinjaPlayer()
    {
        ninjaWaiting = true;
        yield return new WaitForSeconds(NinjaEntranceTime);
        enableAI = true;
        ninjaWaiting = false;
    }

    /// <summary>The seated "Boss8" stands up from its chair once wave 19 is in play.</summary>
    public IEnumerator BossEight()
    {
        if (enemywav is null || enemywav.currentWave != Boss8Wave) yield break;
        bossEightWaiting = true;
        // The chair's own show (the figure waves the player on) plays once, whatever restarts the stand-up.
        if (!bossEightShown)
        {
            bossEightShown = true;
            StartCoroutine(BossEightstart());
        }
        yield return new WaitForSeconds(2f);
        SetAnimatorTrigger("StandChair");
        yield return new WaitForSeconds(2f);
        enableAI = true;
        bossEightWaiting = false;
    }

    public IEnumerator BossEightstart()
    {
        Ninja?.Play("Boss8Sit");
        yield return new WaitForSeconds(5f);
        SetAnimatorTrigger("Fightbaby");
        Ninja?.Play("Boss8LetsFight");
    }
}
