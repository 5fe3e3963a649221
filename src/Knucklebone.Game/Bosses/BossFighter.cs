using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// What the three boss fighters share. A boss walks a timed pattern over five waypoints, restarted on a fixed
/// period by the repeating call "pl"; every interruption (a hit, a melee attack, a knock-down) stops the pattern and
/// the boss comes back through "Ready" and "EnableAIAfterTime", which restarts the pattern a second later. The
/// <see cref="EnemyAI"/> on the same root keeps the boss's state and death flag, registers the boss and dies for it;
/// this component reads both at the start of every frame and switches itself off once the boss is dead.
/// </summary>
public abstract partial class BossFighter : Behaviour, IDamagable<DamageObject>
{
    /// <summary>Speed the walking animation plays at while the boss walks.</summary>
    public const float WalkAnimationSpeed = 4f;

    /// <summary>From "Ready" (or a melee attack that never started) to "EnableAIAfterTime".</summary>
    public const float RecoveryTime = 2f;

    /// <summary>From "EnableAIAfterTime" to the pattern's restart.</summary>
    public const float PatternRestartDelay = 1f;

    /// <summary>How long the knock-down watch keeps a variant on the non-hittable layer.</summary>
    public const float KnockDownSuspension = 2f;

    /// <summary>Turning rate toward a target, radians per second.</summary>
    public const float TurnRate = 15f;

    /// <summary>The unit animator on the model child: every trigger and float goes to its state machine.</summary>
    public UnitAnimator? Boss;

    /// <summary>The player's root, found by its tag at start.</summary>
    public GameObject? target;

    /// <summary>The boss's facing, +1 or −1; 0 until first set.</summary>
    public DIRECTION currentDirection;

    /// <summary>The five waypoints of the pattern, in pattern order.</summary>
    public Transform? point1;
    public Transform? point2;
    public Transform? point2_1;
    public Transform? point3;
    public Transform? point4;

    /// <summary>Walking speed toward a waypoint, units per second.</summary>
    [Range(0, 1000)] public float speed = 4f;

    /// <summary>Walking flags, one per waypoint: while one is set the boss walks to that waypoint.</summary>
    public bool p1;
    public bool p2;
    public bool p2_1;
    public bool p3;
    public bool p4;

    /// <summary>Request to start a melee attack; cleared after every frame.</summary>
    public bool kick;

    /// <summary>Turn toward the player (and for the variants step up to the attack point) every frame.</summary>
    public bool t;

    public EnemyAI? enemyAI;

    /// <summary>Set while the boss recovers.</summary>
    public bool isMovementDisabled;

    /// <summary>The enemy AI's state, copied at the start of every frame; the hit handling changes it until the next.</summary>
    public UNITSTATE unitState = UNITSTATE.IDLE;

    /// <summary>The melee attacks.</summary>
    public DamageObject[] AttackList = [];

    /// <summary>Index of the next melee attack.</summary>
    public int AttackCounter;

    public bool PickRandomAttack;

    /// <summary>The record the hit check applies.</summary>
    public DamageObject? lastAttack;

    /// <summary>Depth of the hit box.</summary>
    [Range(0, 1000)] public float hitZRange = 2f;

    public LayerMask HitLayerMask;

    public Rigidbody? rb;

    /// <summary>Velocity the next physics step gives the body, while <see cref="updateVelocity"/> is set.</summary>
    public Vector3 fixedVelocity;
    public bool updateVelocity;

    /// <summary>Copy of the enemy AI's death flag, refreshed every frame.</summary>
    public bool isDead;

    /// <summary>Strength of the push a hit gives the boss.</summary>
    public float KnockbackForce = 4f;

    /// <summary>A velocity the next physics step gives the body once (scene data and the variants' hit reaction set it).</summary>
    public Vector3 addForce;

    protected static readonly WaitForFixedUpdate NextFixedStep = new();

    /// <summary>Seconds between two starts of the pattern.</summary>
    protected abstract float PatternPeriod { get; }

    /// <summary>Whether a kick request starts the melee attack in the frame routine.</summary>
    protected virtual bool MeleeOnKick => true;

    /// <summary>Dead, by this frame's copy of the flag or by the enemy AI's own (a death earlier this frame).</summary>
    protected bool Dead => isDead || (enemyAI.IsAlive() && enemyAI.isDead);

    protected Transform? TargetTransform => target.IsAlive() ? target.transform : null;

    protected override void Start()
    {
        p1 = p2 = p2_1 = p3 = p4 = t = false;
        enemyAI = GetComponent<EnemyAI>();
        // Without its enemy AI the boss could never die: say so rather than leave an unbeatable fighter.
        if (enemyAI is null) Log.Error(GetType().Name + " on '" + name + "' has no EnemyAI: it cannot take damage or die.");
        if (Boss is null) Log.Warning(GetType().Name + " on '" + name + "' has no unit animator (Boss): it walks and fights without animating.");
        if (point1 is null || point2 is null || point2_1 is null || point3 is null || point4 is null)
            Log.Warning(GetType().Name + " on '" + name + "' lacks waypoints: it stands where a waypoint is missing.");
        target = GameObject.FindWithTag(UnitTags.Player);
        StartPattern();
        HitLayerMask = LayerBit(UnitLayers.Player);
        TakeBody();
        begun = true;
    }

    /// <summary>Which rigid body the boss pushes: its root's, unless the scene chose one.</summary>
    protected virtual void TakeBody() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (!MirrorEnemyAI()) return;
        if (WaitOutKnockDown()) return;
        WalkWaypoints();
        Approach();
        if (kick && MeleeOnKick) StartMelee();
    }

    protected override void LateUpdate() => kick = false;

    protected override void FixedUpdate()
    {
        if (addForce != Vector3.Zero)
        {
            if (rb.IsAlive()) rb.velocity = addForce;
            addForce = Vector3.Zero;
        }
        if (!updateVelocity) return;
        if (rb.IsAlive()) rb.velocity = fixedVelocity;
        updateVelocity = false;
    }

    /// <summary>A boss switched off (dead, or by its death clip) stops acting: nothing it scheduled may run on.</summary>
    protected override void OnDisable()
    {
        StopPattern(alsoAnimator: false);
        CancelInvoke();
    }

    /// <summary>A living boss switched on again (a wave bringing it back) starts its pattern over; before Start, Start does it.</summary>
    protected override void OnEnable()
    {
        if (!begun || Dead) return;
        isMovementDisabled = false;
        StartPattern();
    }

    bool begun;

    /// <summary>Copies the enemy AI's state and death flag; a dead boss switches itself off. False when it did.</summary>
    bool MirrorEnemyAI()
    {
        if (enemyAI.IsAlive())
        {
            unitState = enemyAI.enemyState;
            isDead = enemyAI.isDead;
        }
        if (!isDead && unitState != UNITSTATE.DEATH) return true;
        enabled = false;
        return false;
    }

    /// <summary>Step 2 of the frame routine: true when the boss sits this frame out because it is knocked down.</summary>
    protected abstract bool WaitOutKnockDown();

    protected bool EnemyKnockedDown() =>
        enemyAI.IsAlive() && enemyAI.enemyState is UNITSTATE.KNOCKDOWN or UNITSTATE.KNOCKDOWNGROUNDED;

    /// <summary>Each set flag walks the boss toward its waypoint, independently of the others.</summary>
    void WalkWaypoints()
    {
        if (p1)
        {
            GroundTest();
            LookAtTarget(point2);
            MoveToward(point1);
        }
        if (p2)
        {
            GroundTest();
            MoveToward(point2);
        }
        if (p2_1)
        {
            GroundTest();
            MoveToward(point2_1);
        }
        if (p3)
        {
            GroundTest();
            LookAtTarget(point4);
            MoveToward(point3);
        }
        if (p4)
        {
            GroundTest();
            LookAtTarget(point3);
            MoveToward(point4);
        }
        AfterWaypointWalk();
    }

    /// <summary>The ground test of the waypoint walk; only the first boss makes it.</summary>
    protected virtual void GroundTest() { }

    protected virtual void AfterWaypointWalk() { }

    /// <summary>Step 4 of the frame routine: what the turning and approach flags do.</summary>
    protected abstract void Approach();

    /// <summary>
    /// Moves the root straight toward the point by at most this frame's walk, never past it; the body is not used.
    /// A step that would put the boss into a wall or a solid prop is not taken: he stops at its face.
    /// </summary>
    protected void MoveToward(Transform? point)
    {
        if (!point.IsAlive()) return;
        var next = Vector3.MoveTowards(transform.position, point.position, speed * Time.deltaTime);
        if (SolidAt(next - transform.position)) return;
        transform.position = next;
    }

    /// <summary>Whether the boss's capsule, moved by <paramref name="step"/>, would overlap the street's walls.</summary>
    bool SolidAt(Vector3 step)
    {
        var body = GetComponent<CapsuleCollider>();
        if (body is null) return false;
        var bounds = body.bounds;
        var radius = MathF.Min(bounds.extents.X, bounds.extents.Z);
        // Kept clear of the floor below and of the wall it may already touch: only a step further in counts.
        var inner = radius * 0.9f;
        var centre = bounds.center + step;
        var low = new Vector3(centre.X, bounds.min.Y + radius + 0.05f, centre.Z);
        var high = new Vector3(centre.X, MathF.Max(low.Y, bounds.max.Y - radius), centre.Z);
        return Physics.CheckCapsule(low, high, inner, WallLayers);
    }

    static int WallLayers => LayerMask.GetMask("Default");

    /// <summary>The kick branch: everything stops and the melee attack starts.</summary>
    void StartMelee()
    {
        Log.Info("Kick");
        StopPattern();
        CancelInvoke("pl");
        StartCoroutine(kickplay());
    }

    /// <summary>Does what the frame routine does when <see cref="kick"/> is set; for animation events.</summary>
    public void InvokeKick() => StartMelee();

    /// <summary>The melee attack, a frame after the request; the boss gets up again 2 s later.</summary>
    public IEnumerator kickplay()
    {
        Log.Info("Kick");
        yield return null;
        if (Dead || unitState == UNITSTATE.DEATH) yield break;
        ATTACK();
        Boss?.SetAnimatorFloat("MovementSpeed", 0f);
        Invoke(nameof(EnableAIAfterTime), RecoveryTime);
        kick = false;
    }

    /// <summary>
    /// Starts the melee attack at the counter. Going through the list in order, the hit check applies the record
    /// after the one whose animation starts, and "Ready" follows after that record's duration.
    /// </summary>
    public void ATTACK()
    {
        if (target.IsAlive() && target.GetComponent<PlayerMovement>() is { jumpInProgress: true }) return;
        if (AttackList.Length == 0)
        {
            Log.WarningOnce(GetType().Name + ".AttackList", GetType().Name + " on '" + name + "' has no attacks.");
            return;
        }
        if (enemyAI.IsAlive()) enemyAI.enemyState = UNITSTATE.ATTACK;
        LookAtTarget(TargetTransform);
        TurnToDir(currentDirection);

        if (PickRandomAttack) AttackCounter = Random.Range(0, AttackList.Length);
        AttackCounter = Math.Clamp(AttackCounter, 0, AttackList.Length - 1);
        if (!Dead && AttackList[AttackCounter] is { } started) Boss?.SetAnimatorTrigger(started.animTrigger);
        if (!PickRandomAttack)
        {
            AttackCounter++;
            if (AttackCounter >= AttackList.Length) AttackCounter = 0;
        }

        lastAttack = AttackList[AttackCounter];
        if (lastAttack is null) return;
        lastAttack.inflictor = gameObject;
        Invoke("Ready", lastAttack.duration);
    }

    /// <summary>The end of an action: the boss stands idle and gets up again 2 s later.</summary>
    public virtual void Ready()
    {
        unitState = UNITSTATE.IDLE;
        Boss?.SetAnimatorTrigger("Idle");
        Boss?.SetAnimatorFloat("MovementSpeed", 0f);
        SetVelocity(Vector3.Zero);
        CancelInvoke();
        StopPattern();
        isMovementDisabled = true;
        Invoke(nameof(EnableAIAfterTime), RecoveryTime);
    }

    /// <summary>Back on the hittable layer, standing, idle and facing the player; the pattern restarts 1 s later.</summary>
    public void EnableAIAfterTime()
    {
        // A dead boss stays on its death layer and in its death state.
        if (Dead) return;
        gameObject.layer = UnitLayers.Hittable;
        Boss?.SetAnimatorTrigger("StandUp");
        if (enemyAI.IsAlive()) enemyAI.enemyState = UNITSTATE.IDLE;
        LookAtTarget(TargetTransform);
        isMovementDisabled = false;
        StartCoroutine(EnableAIAfterTime1());
    }

    public IEnumerator EnableAIAfterTime1()
    {
        yield return new WaitForSeconds(PatternRestartDelay);
        StartPattern();
    }

    /// <summary>Starts the repeating pattern with a 27-s period; for animation events.</summary>
    public void plau() => StartPatternEvery(BossPlayAnim.PatternRepeat);

    /// <summary>The repeating pattern: at once, then every <see cref="PatternPeriod"/> seconds.</summary>
    protected void StartPattern() => StartPatternEvery(PatternPeriod);

    void StartPatternEvery(float period)
    {
        // One repeating pattern at a time: two recoveries in a row must not start two.
        CancelInvoke("pl");
        InvokeRepeating("pl", 0f, period);
    }

    /// <summary>One pass of the pattern.</summary>
    public void pl() => StartCoroutine(Play());

    protected abstract IEnumerator Play();

    /// <summary>
    /// Stops every timed sequence of the boss (and of its unit animator). A stopped pattern leaves no walking or
    /// approach flag behind: the boss would slide to a waypoint while hit, then walk toward two at once.
    /// </summary>
    protected void StopPattern(bool alsoAnimator = true)
    {
        StopAllCoroutines();
        if (alsoAnimator && Boss.IsAlive()) Boss.StopAllCoroutines();
        ClearWalkingFlags();
    }

    protected virtual void ClearWalkingFlags() => p1 = p2 = p2_1 = p3 = p4 = t = false;

    /// <summary>The boss's own hit reaction.</summary>
    public abstract void Hit(DamageObject d);

    /// <summary>Applies <see cref="lastAttack"/> to everything damageable in its hit box in front of the boss.</summary>
    public void CheckForHit()
    {
        if (lastAttack is null) return;
        UnitHitBox.Deliver(transform.position, lastAttack, (int)currentDirection, hitZRange, HitLayerMask, this);
    }

    // ---- trigger volume ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerInReach(other)) return;
        ClearWaypointFlags();
        Log.Info("Player entered the boss's trigger");
        kick = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (PlayerInReach(other)) ClearWaypointFlags();
    }

    bool PlayerInReach(Collider other) =>
        other.CompareTag(UnitTags.Player) && !(enemyAI.IsAlive() && enemyAI.isDead) && unitState != UNITSTATE.DEATH;

    void ClearWaypointFlags() => p1 = p2 = p2_1 = p3 = p4 = false;

    protected static int LayerBit(string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        return layer < 0 ? 0 : 1 << layer;
    }
}
