namespace Knucklebone.Game;

/// <summary>
/// Base of every ordinary enemy fighter: its tuning, state, facing and movement, and the actions the enemy AI
/// composes every frame (walk to a distance, attack, defend, take a hit, fall and stand up). It never decides
/// by itself what to do next. Walking writes one pending velocity per frame; the next fixed step applies it.
/// </summary>
public partial class EnemyActions : Behaviour, IDamagable<DamageObject>
{
    /// <summary>An attack of the list in order brings the enemy this close (the "Female" fighter's long kicks reach further).</summary>
    public const float AttackRange = 1.4f;
    public const float FemaleAttackRange = 3.75f;

    /// <summary>Close enough to a walking goal to stand: a normalised step toward a point under the feet would overshoot and jitter.</summary>
    public const float ArriveTolerance = 0.1f;

    /// <summary>An engaging enemy's depth offset stays this far inside its attack box's half depth, so it can hit from its goal.</summary>
    public const float DepthMargin = 0.2f;

    public GameObject? target;
    public UnitAnimator? animator;
    public Rigidbody? rb;
    public CapsuleCollider? capsule;

    /// <summary>Where the projectiles this enemy throws or fires start.</summary>
    public Transform? weaponBoneEnemy;

    public GameObject? Machrete;
    public Animator? HunterOpen;
    public DamageObject[] AttackList = [];
    public bool PickRandomAttack;

    /// <summary>Depth of the box in which this enemy's attacks land; also bounds the depth it attacks from.</summary>
    [Range(0, 1000)] public float hitZRange = 2f;

    /// <summary>Percent chance that an incoming hit is blocked.</summary>
    public float defendChance;

    public float hitRecoveryTime = 0.4f;
    public float standUpTime = 1.1f;
    public bool canDefendDuringAttack;
    public bool AttackPlayerAirborne;

    /// <summary>The attack record that <see cref="CheckForHit"/> applies.</summary>
    public DamageObject? lastAttack;

    public int AttackCounter;
    public bool canHitEnemies;
    public bool canHitDestroyableObjects;

    /// <summary>Game time of the last attack started or hit taken; the AI waits <see cref="attackInterval"/> after it.</summary>
    public float lastAttackTime;

    public bool pickARandomName;
    public TextAsset? enemyNamesList;

    /// <summary>The display name the health bar shows.</summary>
    public string enemyName = "";

    public float attackRangeDistance = AttackRange;
    public float closeRangeDistance = 2f;
    public float midRangeDistance = 3f;
    public float farRangeDistance = 4.5f;
    public float RangeMarging = 1f;
    public float walkSpeed = 1.95f;
    public float walkBackwardSpeed = 1.2f;
    public float sightDistance = 10f;
    public float attackInterval = 1.2f;

    /// <summary>Turning rate toward the target, radians per second.</summary>
    public float rotationSpeed = 15f;

    /// <summary>How far ahead the wall and pit tests look.</summary>
    public float lookaheadDistance;

    public bool ignoreCliffs;
    public float KnockdownTimeout;
    public float KnockdownUpForce = 5f;
    public float KnockbackForce = 4f;
    public LayerMask HitLayerMask;

    /// <summary>Layers counted as ground, walls and floor.</summary>
    public LayerMask CollisionLayer;

    public bool randomizeValues = true;
    public float zSpreadMultiplier = 2f;
    public RANGE range = RANGE.ATTACKRANGE;
    public ENEMYTACTIC enemyTactic = ENEMYTACTIC.ENGAGE;
    public UNITSTATE enemyState = UNITSTATE.IDLE;

    /// <summary>Left (1) looks toward larger x, Right (−1) toward smaller x; 0 before the first look.</summary>
    public DIRECTION currentDirection;

    public bool targetSpotted;
    public bool cliffSpotted;
    public bool wallspotted;
    public bool isGrounded;
    public bool isDead;
    public Vector3 moveDirection;
    public float distance;
    public Vector3 fixedVelocity;
    public bool updateVelocity;

    /// <summary>Raised on every hit that reaches an ordinary enemy.</summary>
    public static event Action? OnHitEnemy;

    public List<UNITSTATE> NoMovementStates =
    [
        UNITSTATE.DEATH, UNITSTATE.ATTACK, UNITSTATE.DEFEND, UNITSTATE.GROUNDHIT, UNITSTATE.HIT, UNITSTATE.IDLE,
        UNITSTATE.KNOCKDOWNGROUNDED, UNITSTATE.STANDUP, UNITSTATE.USEWEAPON,
    ];

    public List<UNITSTATE> HitableStates =
    [
        UNITSTATE.ATTACK, UNITSTATE.DEFEND, UNITSTATE.HIT, UNITSTATE.IDLE, UNITSTATE.KICK, UNITSTATE.PUNCH,
        UNITSTATE.STANDUP, UNITSTATE.WALK, UNITSTATE.KNOCKDOWNGROUNDED, UNITSTATE.USEWEAPON,
    ];

    /// <summary>Lateral (z) offset this enemy keeps from the target's line.</summary>
    public float ZSpread;

    /// <summary>Target position minus own position, measured each frame by the AI.</summary>
    public Vector3 distanceToTarget;

    public List<UNITSTATE> defendableStates = [UNITSTATE.IDLE, UNITSTATE.WALK, UNITSTATE.DEFEND];

    /// <summary>Raised with the enemy's object when the enemy leaves the fight.</summary>
    public static event UnitEventHandler? OnUnitDestroy;

    protected static readonly WaitForFixedUpdate NextFixedStep = new();

    static readonly char[] LineBreaks = ['\r', '\n'];

    /// <summary>Forgets every listener of the class-wide events (see <see cref="ClassWideState"/>).</summary>
    internal static void ResetClassWideState()
    {
        OnHitEnemy = null;
        OnUnitDestroy = null;
    }

    /// <summary>Start-up, called once by the AI before the enemy's first frame, after its registration.</summary>
    public void OnStart()
    {
        if (pickARandomName) enemyName = GetRandomName();
        if (target is null) target = GameObject.FindWithTag(UnitTags.Player);
        EnemyManager.getActiveEnemies();
        if (canDefendDuringAttack) defendableStates.Add(UNITSTATE.ATTACK);

        HitLayerMask = LayerBit(UnitLayers.Player);
        if (canHitEnemies) HitLayerMask |= LayerBit(UnitLayers.Enemy);
        if (canHitDestroyableObjects) HitLayerMask |= LayerBit(UnitLayers.DestroyableObject);
    }

    static int LayerBit(string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        return layer < 0 ? 0 : 1 << layer;
    }

    /// <summary>Whether a boss component drives this unit ("Boss", "BossL1", "BossL3"): it walks its own pattern.</summary>
    public bool IsBossUnit() => CompareTag(UnitTags.Boss) || CompareTag(UnitTags.BossL1) || CompareTag(UnitTags.BossL3);

    /// <summary>Moves the model's root-motion drift onto the enemy's root, after all frame updates; a boss has none.</summary>
    public void OnLateUpdate()
    {
        if (IsBossUnit() || animator is null) return;
        var model = animator.animator;
        if (model is null || !model.applyRootMotion) return;
        var drift = animator.transform.localPosition;
        if (drift == Vector3.Zero) return;
        animator.transform.localPosition = Vector3.Zero;
        transform.position += drift * (float)currentDirection;
    }

    /// <summary>
    /// Hands the pending velocity to the rigid body, every fixed step. The machete boss moves its body itself; the
    /// later bosses leave their hit reactions and knock-downs to this base, so its velocity still reaches their body.
    /// </summary>
    public void OnFixedUpdate()
    {
        if (CompareTag(UnitTags.Boss) || !updateVelocity) return;
        if (rb is not null) rb.velocity = fixedVelocity;
        updateVelocity = false;
    }

    /// <summary>Stores a velocity for the next fixed step; the last request of a frame wins.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        fixedVelocity = velocity;
        updateVelocity = true;
    }

    /// <summary>A walking velocity: keeps the body's vertical speed (plus one step of gravity); a standing state stops dead.</summary>
    public void Move(Vector3 vector, float speed)
    {
        if (NoMovementStates.Contains(enemyState))
        {
            fixedVelocity = Vector3.Zero;
        }
        else
        {
            var vy = rb is not null ? rb.velocity.Y : 0f;
            fixedVelocity = new Vector3(vector.X * speed, vy + Physics.gravity.Y * Time.fixedDeltaTime, vector.Z * speed);
        }
        updateVelocity = true;
    }

    /// <summary>Turns at once: facing 1 is the unrotated root, −1 a half turn about the vertical axis.</summary>
    public void TurnToDir(DIRECTION dir)
    {
        if (dir == 0) return;
        transform.rotation = Quaternion.LookRotation(Vector3.forward * (float)dir);
    }

    /// <summary>Faces the target's side and turns toward it at <see cref="rotationSpeed"/>.</summary>
    public void LookAtTarget(Transform? _target)
    {
        if (_target is null) return;
        currentDirection = _target.position.X < transform.position.X ? DIRECTION.Right : DIRECTION.Left;
        if (animator is not null) animator.currentDirection = currentDirection;
        var forward = Vector3.Transform(Vector3.forward, transform.rotation);
        var turned = Vector3.RotateTowards(forward, Vector3.forward * (float)currentDirection, rotationSpeed * Time.deltaTime, 0f);
        transform.rotation = Quaternion.LookRotation(turned);
    }

    /// <summary>Back to idle: standing still, idle animation.</summary>
    public void Ready()
    {
        enemyState = UNITSTATE.IDLE;
        SetAnimatorTrigger("Idle");
        SetAnimatorFloat("MovementSpeed", 0f);
        Move(Vector3.Zero, 0f);
    }

    /// <summary>The "HitEffect" at a point; the unit animator reuses its copies from hit to hit.</summary>
    public void ShowHitEffectAtPosition(Vector3 pos)
    {
        var template = Resources.Load<GameObject>("HitEffect");
        if (template is null) return;
        if (animator is not null) animator.SpawnEffectAt(template, pos, Quaternion.Identity);
        else Instantiate(template, pos, Quaternion.Identity);
    }

    /// <summary>Spreads a group's pace and rhythm so enemies don't move in step.</summary>
    public void SetRandomValues()
    {
        walkSpeed *= Random.Range(0.8f, 1.2f);
        walkBackwardSpeed *= Random.Range(0.8f, 1.2f);
        attackInterval *= Random.Range(0.7f, 1.5f);
    }

    /// <summary>A random non-empty line of the name list (after 100 empty draws, the last one drawn).</summary>
    public string GetRandomName()
    {
        if (enemyNamesList is null) return "";
        var lines = enemyNamesList.text.Split(LineBreaks);
        var name = "";
        for (var draws = 0; draws < 100 && name.Length == 0; draws++) name = lines[Random.Range(0, lines.Length)];
        return name;
    }

    /// <summary>Announces that the enemy leaves the fight; it destroys nothing itself.</summary>
    public void DestroyUnit() => OnUnitDestroy?.Invoke(gameObject);

    /// <summary>Stops every timed sequence of this component; subclasses forget the ones they track.</summary>
    protected virtual void StopSequences() => StopAllCoroutines();

    protected void SetAnimatorTrigger(string name) => animator?.SetAnimatorTrigger(name);

    protected void SetAnimatorFloat(string name, float value) => animator?.SetAnimatorFloat(name, value);

    static void ShakeCamera(float intensity)
    {
        var cam = Camera.main;
        cam?.GetComponent<CamShake>()?.Shake(intensity);
    }

    static void SlowMotion(float duration)
    {
        var cam = Camera.main;
        cam?.GetComponent<CamSlowMotionDelay>()?.StartSlowMotionDelay(duration);
    }

}
