namespace Knucklebone.Game;

/// <summary>
/// Moves the player fighter: walking and running along the street, stepping in depth, jumping with air
/// control, a short landing recovery, and turning toward the facing. It acts only while the shared state is
/// one of <see cref="MovementStates"/>; in every other state combat owns the body. All movement is done by
/// writing the body's velocity in the fixed step.
/// </summary>
public class PlayerMovement : Behaviour
{
    // Animation parameters this component writes.
    const string MovementSpeedParam = "MovementSpeed";
    const string RunParam = "Run";
    const string GroundedParam = "isGrounded";
    const string JumpInProgressParam = "JumpInProgress";
    const string JumpKickActiveParam = "JumpKickActive";
    const string FallingParam = "Falling";
    const string JumpUpTrigger = "JumpUp";
    const string FootStepSound = "FootStep";

    public UnitAnimator? animator;
    public Rigidbody? rb;
    public UnitState? playerState;
    public CapsuleCollider? capsule;

    [Range(0, 1000)] public float walkSpeed = 3f;
    [Range(0, 1000)] public float runSpeed = 6f;
    [Range(0, 1000)] public float ZSpeed = 1.5f;
    [Range(0, 1000)] public float JumpForce = 8f;
    public bool AllowDepthJumping;
    [Range(0, 1000)] public float AirAcceleration = 3f;
    [Range(0, 1000)] public float AirMaxSpeed = 3f;

    /// <summary>Turning rate on the ground, radians per second.</summary>
    [Range(0, 100_000)] public float rotationSpeed = 15f;

    /// <summary>Turning rate while a jump is in progress, radians per second.</summary>
    [Range(0, 100_000)] public float jumpRotationSpeed = 30f;

    [Range(0, 60)] public float landRecoveryTime = 0.1f;
    public float landTime;

    /// <summary>On level 8 the fighter starts facing screen left.</summary>
    public bool level8;

    /// <summary>The layers that count as ground.</summary>
    public LayerMask CollisionLayer;

    public string jumpUpVoice = "";
    public string jumpLandVoice = "";
    public DIRECTION currentDirection;
    public Vector2 inputDirection;
    public bool jumpInProgress;
    public bool isDead;
    public bool JumpNextFixedUpdate;

    /// <summary>Extra downward speed taken off every fixed step while descending, so jumps do not float.</summary>
    public float jumpDownwardsForce = 0.3f;

    public List<UNITSTATE> MovementStates = new()
    {
        UNITSTATE.IDLE, UNITSTATE.WALK, UNITSTATE.RUN, UNITSTATE.JUMPING, UNITSTATE.JUMPKICK, UNITSTATE.LAND, UNITSTATE.DEFEND,
    };

    protected override void OnEnable()
    {
        InputManager.onDirectionInputEvent += OnDirectionInputEvent;
        InputManager.onInputEvent += OnInputEvent;
    }

    protected override void OnDisable()
    {
        InputManager.onDirectionInputEvent -= OnDirectionInputEvent;
        InputManager.onInputEvent -= OnInputEvent;
    }

    protected override void Start()
    {
        if (!animator.IsAlive()) animator = GetComponentInChildren<UnitAnimator>();
        if (!rb.IsAlive()) rb = GetComponent<Rigidbody>();
        if (!playerState.IsAlive()) playerState = GetComponent<UnitState>();
        if (!capsule.IsAlive()) capsule = GetComponent<CapsuleCollider>();

        if (!animator.IsAlive()) Log.Error("No animator found inside " + gameObject.name);
        if (!rb.IsAlive()) Log.Error("No Rigidbody component found on " + gameObject.name);
        if (!playerState.IsAlive()) Log.Error("No UnitState component found on " + gameObject.name);
        if (!capsule.IsAlive()) Log.Error("No Capsule Collider found on " + gameObject.name);

        if (level8) Log.Info("Player is in level 8");
        SetDirection(StartDirection);
    }

    /// <summary>The facing a fighter starts a level with: screen right, or screen left on level 8.</summary>
    public DIRECTION StartDirection => level8 ? DIRECTION.Left : DIRECTION.Right;

    bool CanMove => !isDead && playerState.IsAlive() && MovementStates.Contains(playerState.currentState);

    void OnDirectionInputEvent(Vector2 dir, bool doubleTapActive)
    {
        if (!CanMove) return;

        // The facing follows the input it moves by: the touch stick sends a direction only while the finger
        // moves, so a facing taken from the previous event would leave a held stick walking backwards.
        if (dir.X != 0f) SetDirection(dir.X > 0f ? DIRECTION.Right : DIRECTION.Left);
        inputDirection = dir;

        if (doubleTapActive && dir.X != 0f && IsGrounded()) playerState!.currentState = UNITSTATE.RUN;
    }

    void OnInputEvent(string action, BUTTONSTATE buttonState)
    {
        if (!CanMove) return;

        switch (action)
        {
            case "Jump":
                var state = playerState!.currentState;
                if (buttonState == BUTTONSTATE.PRESS && state != UNITSTATE.JUMPING && state != UNITSTATE.DEFEND && IsGrounded())
                    JumpNextFixedUpdate = true;
                break;
            case "Run":
            case "RunningPunch":
                playerState!.currentState = UNITSTATE.RUN;
                break;
        }
    }

    // Speed the push zones have built up on the fighter: the walking writes the body's velocity every step,
    // so their impulses are carried on top of it for as long as they keep coming.
    Vector3 carriedPush;
    Vector3 pendingPush;
    const float MaxPushShareOfWalk = 0.5f;

    /// <summary>An impulse from the scenery (a push zone) that the walking must not wipe out.</summary>
    public void CarryPush(Vector3 impulse) => pendingPush += impulse;

    void TakePushes()
    {
        if (pendingPush == Vector3.Zero) carriedPush = Vector3.Zero;
        else if (rb.IsAlive())
        {
            carriedPush += new Vector3(pendingPush.X, 0f, pendingPush.Z) / rb.mass;
            // A push slows a fighter walking against it but never stops him: he can always walk out.
            var most = walkSpeed * MaxPushShareOfWalk;
            if (carriedPush.Length() > most) carriedPush = Vector3.Normalize(carriedPush) * most;
        }
        pendingPush = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        TakePushes();
        if (!playerState.IsAlive()) return;
        var state = playerState.currentState;
        if (!MovementStates.Contains(state) || isDead)
        {
            // Combat took the body before the jump could start: the press is spent, not saved for later.
            JumpNextFixedUpdate = false;
            return;
        }

        if (state == UNITSTATE.DEFEND)
        {
            // A jump asked for while blocking is dropped, not kept for the moment the block ends.
            JumpNextFixedUpdate = false;
            LookToDir(currentDirection);
            return;
        }
        if (JumpNextFixedUpdate)
        {
            Jump();
            return;
        }
        if (jumpInProgress && IsGrounded())
        {
            HasLanded();
            return;
        }
        if (state == UNITSTATE.LAND && Time.time - landTime > landRecoveryTime) playerState.currentState = UNITSTATE.IDLE;

        var grounded = IsGrounded();
        SetBool(GroundedParam, grounded);
        if (grounded)
        {
            SetBool(FallingParam, false);
            MoveGrounded();
        }
        else
        {
            MoveAirborne();
        }

        LookToDir(currentDirection);
    }

    void MoveGrounded()
    {
        if (!rb.IsAlive() || !playerState.IsAlive()) return;
        // Standing still for the landing recovery.
        if (playerState.currentState == UNITSTATE.LAND) return;

        var velocity = rb.velocity;
        // Gravity on top of the body's own: keeps the fighter pressed to slopes and kerbs.
        var fallSpeed = velocity.Y + Physics.gravity.Y * Time.fixedDeltaTime;
        if (animator.IsAlive() && inputDirection.Length() > 0f)
        {
            var speed = playerState.currentState == UNITSTATE.RUN ? runSpeed : walkSpeed;
            var moved = new Vector3(-speed * inputDirection.X, fallSpeed, -ZSpeed * inputDirection.Y);
            rb.velocity = moved + carriedPush;
            animator.SetAnimatorFloat(MovementSpeedParam, moved.Length());
        }
        else
        {
            rb.velocity = new Vector3(0f, fallSpeed, 0f) + carriedPush;
            if (animator.IsAlive()) animator.SetAnimatorFloat(MovementSpeedParam, 0f);
            // Letting go of the direction also ends a run.
            playerState.currentState = UNITSTATE.IDLE;
        }
        SetBool(RunParam, playerState.currentState == UNITSTATE.RUN);
    }

    void MoveAirborne()
    {
        if (!rb.IsAlive() || !playerState.IsAlive()) return;
        var velocity = rb.velocity;
        if (velocity.Y < 0.1f && playerState.currentState != UNITSTATE.KNOCKDOWN) SetBool(FallingParam, true);

        var steer = Mathf.Clamp(Mathf.RoundToInt(-inputDirection.X), -1, 1);
        var vx = Mathf.Clamp(velocity.X + steer * AirMaxSpeed * AirAcceleration * Time.fixedDeltaTime, -AirMaxSpeed, AirMaxSpeed);
        var down = velocity.Y <= 0f ? jumpDownwardsForce : 0f;
        var vz = AllowDepthJumping ? -ZSpeed * inputDirection.Y : 0f;
        rb.velocity = new Vector3(vx, velocity.Y - down, vz);
    }

    void Jump()
    {
        if (playerState.IsAlive()) playerState.currentState = UNITSTATE.JUMPING;
        jumpInProgress = true;
        JumpNextFixedUpdate = false;
        // Straight up: a jump drops all running speed and is steered in the air.
        if (rb.IsAlive()) rb.velocity = new Vector3(0f, JumpForce, 0f);

        SetBool(JumpInProgressParam, true);
        SetBool(RunParam, false);
        if (animator.IsAlive())
        {
            animator.SetAnimatorTrigger(JumpUpTrigger);
            animator.ShowDustEffectJump();
        }
        if (jumpUpVoice != "") GlobalAudioPlayer.PlaySFXAtPosition(jumpUpVoice, transform.position);
    }

    void HasLanded()
    {
        jumpInProgress = false;
        if (playerState.IsAlive()) playerState.currentState = UNITSTATE.LAND;
        if (rb.IsAlive()) rb.velocity = Vector3.Zero;
        landTime = Time.time;

        if (animator.IsAlive()) animator.SetAnimatorFloat(MovementSpeedParam, 0f);
        SetBool(JumpInProgressParam, false);
        SetBool(JumpKickActiveParam, false);
        SetBool(FallingParam, false);
        if (animator.IsAlive()) animator.ShowDustEffectLand();

        GlobalAudioPlayer.PlaySFX(FootStepSound);
        if (jumpLandVoice != "") GlobalAudioPlayer.PlaySFXAtPosition(jumpLandVoice, transform.position);
    }

    /// <summary>Turns the body toward the facing, at most the turning rate per step.</summary>
    void LookToDir(DIRECTION dir)
    {
        if (dir != DIRECTION.Left && dir != DIRECTION.Right) return;
        var rate = jumpInProgress ? jumpRotationSpeed : rotationSpeed;
        var target = Vector3.UnitZ * -(float)(int)dir;
        var forward = Vector3.RotateTowards(transform.forward, target, rate * Time.fixedDeltaTime, 0f);
        transform.rotation = Quaternion.LookRotation(forward);
    }

    void SetBool(string parameter, bool value)
    {
        if (animator.IsAlive()) animator.SetAnimatorBool(parameter, value);
    }

    public void SetDirection(DIRECTION dir)
    {
        currentDirection = dir;
        if (animator.IsAlive()) animator.SetDirection(dir);
    }

    public DIRECTION getCurrentDirection() => currentDirection;

    /// <summary>A capsule test from the body down to 0.1 below the fighter's origin against the ground layers.</summary>
    public bool IsGrounded()
    {
        if (!capsule.IsAlive()) return false;
        var position = transform.position;
        var radius = capsule.radius;
        return Physics.CheckCapsule(position + capsule.center, position + new Vector3(0f, radius - 0.1f, 0f), radius, CollisionLayer);
    }

    /// <summary>The knock-down of the player or of an armed enemy ends any jump in progress.</summary>
    public void CancelJump() => jumpInProgress = false;

    /// <summary>Reached through the unit's "Death" message: no more movement, ever.</summary>
    public void Death()
    {
        isDead = true;
        if (rb.IsAlive()) rb.velocity = Vector3.Zero;
    }
}
