namespace Knucklebone.Game;

/// <summary>
/// The combat model of a fighter steered by the input manager's events: the attack records and chains, the
/// hit check, weapons and pickups, the velocity hand-over to the body, and the receiving side (hits, blocks,
/// knock-downs, death). <see cref="PlayerCombat"/> is the player's; <see cref="EquipWeaponEnemy"/> copies the
/// player's moves with the same model. What each does with a press is its own.
/// </summary>
public abstract partial class FighterCombat : Behaviour
{
    public const string PunchAction = "Punch";
    public const string KickAction = "Kick";
    public const string RunningPunchAction = "RunningPunch";
    public const string WeaponAttackInput = "WeaponAttack";

    public Transform? weaponBone;
    public UnitAnimator? animator;
    public UnitState? playerState;
    public Rigidbody? rb;

    [Range(0, 1000)] public float hitZRange = 2f;
    public int attackNum = -1;
    public DamageObject[] PunchCombo = [];
    public DamageObject[] KickCombo = [];
    public DamageObject? JumpKickData;
    public DamageObject? GroundPunchData;
    public DamageObject? GroundKickData;
    public DamageObject? RunningPunch;
    public DamageObject? RunningKick;
    public DamageObject? lastAttack;

    public bool blockAttacksFromBehind;
    public bool comboContinueOnHit = true;
    public bool resetComboChainOnChangeCombo;
    public bool invulnerableDuringJump;
    [Range(0, 60)] public float hitRecoveryTime = 0.4f;
    public float hitThreshold = 0.2f;
    public float hitKnockBackForce = 1.5f;
    public float GroundAttackDistance = 1.5f;
    [Range(0, 1000)] public int knockdownHitCount = 3;
    [Range(0, 60)] public float KnockdownTimeout;
    public float KnockdownUpForce = 5f;
    public float KnockbackForce = 4f;
    [Range(0, 60)] public float KnockdownStandUpTime = 0.8f;

    public string knockdownVoiceSFX = "";
    public string hitVoiceSFX = "";
    public string deathVoiceSFX = "";
    public string defenceHitSFX = "";
    public string dropSFX = "";

    public DIRECTION currentDirection;
    public GameObject? itemInRange;
    public Weapon? currentWeapon;
    public bool continuePunchCombo;
    public bool continueKickCombo;
    public float lastAttackTime;
    public bool targetHit;
    public int hitKnockDownCount;
    [Range(0, 3600)] public int hitKnockDownResetTime = 2;
    public float LastHitTime;
    public bool isDead;

    public int EnemyLayer;
    public int DestroyableObjectLayer;
    public int EnvironmentLayer;
    public LayerMask HitLayerMask;
    public bool isGrounded;
    public Vector3 fixedVelocity;
    public bool updateVelocity;
    public string lastAttackInput = "";
    public DIRECTION lastAttackDirection;

    public List<UNITSTATE> AttackStates = new()
    {
        UNITSTATE.IDLE, UNITSTATE.WALK, UNITSTATE.RUN, UNITSTATE.JUMPING, UNITSTATE.PUNCH, UNITSTATE.KICK, UNITSTATE.DEFEND,
    };

    public List<UNITSTATE> HitableStates = new()
    {
        UNITSTATE.DEFEND, UNITSTATE.HIT, UNITSTATE.IDLE, UNITSTATE.LAND, UNITSTATE.PUNCH, UNITSTATE.KICK, UNITSTATE.THROW,
        UNITSTATE.WALK, UNITSTATE.RUN, UNITSTATE.GROUNDKICK, UNITSTATE.GROUNDPUNCH,
    };

    public List<UNITSTATE> DefendStates = new() { UNITSTATE.IDLE, UNITSTATE.DEFEND, UNITSTATE.WALK, UNITSTATE.RUN };

    public List<UNITSTATE> MovementStates = new()
    {
        UNITSTATE.IDLE, UNITSTATE.WALK, UNITSTATE.RUN, UNITSTATE.JUMPING, UNITSTATE.JUMPKICK, UNITSTATE.LAND, UNITSTATE.DEFEND,
    };

    // Reused so a fight allocates nothing per hit check.
    protected readonly Collider[] hitBuffer = new Collider[32];
    protected readonly WaitForFixedUpdate waitForFixedUpdate = new();
    CapsuleCollider? capsule;

    /// <summary>The layer this fighter's hits look for besides the breakable props.</summary>
    protected abstract string TargetLayerName { get; }

    protected UNITSTATE State => playerState.IsAlive() ? playerState.currentState : UNITSTATE.IDLE;

    protected void SetState(UNITSTATE state)
    {
        if (playerState.IsAlive()) playerState.SetState(state);
    }

    protected override void OnEnable()
    {
        InputManager.onInputEvent += OnInputEvent;
        InputManager.onDirectionInputEvent += OnDirectionInputEvent;
    }

    protected override void OnDisable()
    {
        InputManager.onInputEvent -= OnInputEvent;
        InputManager.onDirectionInputEvent -= OnDirectionInputEvent;
    }

    protected override void Start()
    {
        if (!animator.IsAlive()) animator = GetComponentInChildren<UnitAnimator>();
        if (!animator.IsAlive()) Log.Error("No player animator found inside " + gameObject.name);

        if (!playerState.IsAlive()) playerState = GetComponent<UnitState>();
        if (!playerState.IsAlive()) Log.Error("No playerState component found on " + gameObject.name);

        if (!rb.IsAlive()) rb = GetComponent<Rigidbody>();
        if (!rb.IsAlive()) Log.Error("No rigidbody component found on " + gameObject.name);

        capsule = GetComponent<CapsuleCollider>();

        EnemyLayer = LayerMask.NameToLayer(TargetLayerName);
        DestroyableObjectLayer = LayerMask.NameToLayer(UnitLayers.DestroyableObject);
        EnvironmentLayer = LayerMask.NameToLayer(UnitLayers.Environment);
        HitLayerMask = LayerBit(EnemyLayer) | LayerBit(DestroyableObjectLayer);

        // Fight the way the body faces from the first frame: without a facing the first punch would land
        // inside the fighter and no block would face anyone until the first sideways input.
        if (currentDirection == 0)
        {
            var movement = GetComponent<PlayerMovement>();
            currentDirection = movement.IsAlive() ? movement.StartDirection : DIRECTION.Right;
        }

        if (!invulnerableDuringJump)
        {
            HitableStates.Add(UNITSTATE.JUMPING);
            HitableStates.Add(UNITSTATE.JUMPKICK);
        }
    }

    static int LayerBit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    protected override void Update()
    {
        if (animator.IsAlive() && animator.animator.IsAlive()) isGrounded = animator.animator.GetBool("isGrounded");
    }

    protected override void FixedUpdate()
    {
        if (!updateVelocity) return;
        if (rb.IsAlive()) rb.velocity = fixedVelocity;
        updateVelocity = false;
    }

    /// <summary>Animations that move the model move the fighter: the model's offset is handed to the root.</summary>
    protected override void LateUpdate()
    {
        if (!animator.IsAlive() || !animator.animator.IsAlive() || !animator.animator.applyRootMotion) return;
        var model = animator.transform;
        var offset = model.localPosition;
        if (offset == Vector3.Zero) return;
        model.localPosition = Vector3.Zero;
        transform.position += offset * -(float)(int)currentDirection;
    }

    /// <summary>An action of the input manager (press, hold or release of a named control).</summary>
    protected abstract void OnInputEvent(string action, BUTTONSTATE buttonState);

    void OnDirectionInputEvent(Vector2 inputVector, bool doubleTapActive)
    {
        if (isDead || !MovementStates.Contains(State) || inputVector.X == 0f) return;
        currentDirection = inputVector.X > 0f ? DIRECTION.Right : DIRECTION.Left;
    }

    /// <summary>Stores a velocity for the next fixed step; the last request of a frame wins.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        fixedVelocity = velocity;
        updateVelocity = true;
    }

    /// <summary>Turns the root to a facing; with no facing yet (0) the root keeps its rotation.</summary>
    public void TurnToDir(DIRECTION dir)
    {
        var d = (int)dir;
        if (d == 0) return;
        transform.rotation = Quaternion.LookRotation(Vector3.forward * -d);
    }

    public bool isFacingTarget(GameObject? g)
    {
        if (!g.IsAlive()) return false;
        var gx = g.transform.position.X;
        var x = transform.position.X;
        return (gx > x && currentDirection == DIRECTION.Left) || (gx < x && currentDirection == DIRECTION.Right);
    }

    /// <summary>A ray from the capsule's centre down to just below the feet, against the ground only.</summary>
    public bool IsGrounded()
    {
        var col = capsule.IsAlive() ? capsule : capsule = GetComponent<CapsuleCollider>();
        if (!col.IsAlive()) return false;
        var origin = transform.position + col.center;
        return Physics.Raycast(origin, Vector3.down, col.bounds.extents.Y + 0.1f, LayerBit(EnvironmentLayer));
    }

    /// <summary>True when the nearest enemy in front, within reach, lies on the ground.</summary>
    public bool NearbyEnemyDown()
    {
        EnemyAIBase? nearest = null;
        var nearestDistance = GroundAttackDistance;
        var position = transform.position;
        foreach (var enemy in EnemyManager.activeEnemies)
        {
            if (!enemy.IsAlive() || !isFacingTarget(enemy)) continue;
            var ai = enemy.GetComponent<EnemyAIBase>();
            if (!ai.IsAlive()) continue;
            var distance = Vector3.Distance(position, enemy.transform.position);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = ai;
            }
        }
        return nearest is not null && nearest.enemyState == UNITSTATE.KNOCKDOWNGROUNDED;
    }

    protected void SetAnimatorTrigger(string trigger)
    {
        if (animator.IsAlive()) animator.SetAnimatorTrigger(trigger);
    }

    protected void SetAnimatorBool(string parameter, bool value)
    {
        if (animator.IsAlive()) animator.SetAnimatorBool(parameter, value);
    }

    protected static void ShakeCamera(float intensity)
    {
        var cam = Camera.main;
        if (!cam.IsAlive()) return;
        var shake = cam.GetComponent<CamShake>();
        if (shake.IsAlive()) shake.Shake(intensity);
    }

    protected Vector3 VoicePosition => transform.position + Vector3.up;

    protected static bool HasTrigger(DamageObject? d) => d is not null && !string.IsNullOrEmpty(d.animTrigger);
}
