namespace Knucklebone.Game;

/// <summary>
/// A training partner that swings at the player on a steady beat: plain punches, and every
/// <see cref="knockDownEvery"/>th swing one that knocks down. The swings can be blocked, so blocking,
/// hits, knock-downs, death and respawn can all be practised.
/// </summary>
public class SparringPartner : Behaviour
{
    /// <summary>The plain swing.</summary>
    public DamageObject punch = new(1, null)
    {
        animTrigger = "Punch1",
        duration = 0.6f,
        hitSFX = "PunchHit",
        CollSize = 1.2f,
        collDistance = 0.9f,
        collHeight = 1.1f,
    };

    /// <summary>The swing that knocks the player down.</summary>
    public DamageObject knockDownPunch = new(2, null)
    {
        animTrigger = "Punch3",
        duration = 0.8f,
        hitSFX = "PunchHit",
        knockDown = true,
        CollSize = 1.2f,
        collDistance = 0.9f,
        collHeight = 1.1f,
    };

    /// <summary>Seconds from the start of one swing to the start of the next.</summary>
    [Range(0, 3600)] public float swingInterval = 2f;

    /// <summary>Every this many swings, the swing knocks down; 0 or less never does.</summary>
    [Range(0, 1000)] public int knockDownEvery = 3;

    /// <summary>Seconds from the start of a swing to its impact.</summary>
    [Range(0, 60)] public float impactDelay = 0.3f;

    /// <summary>The partner only swings while the player is this close along the street.</summary>
    [Range(0, 1000)] public float swingRange = 3f;

    /// <summary>Depth of the hit box (along world Z).</summary>
    [Range(0, 1000)] public float hitZRange = 2f;

    /// <summary>Layers the swing can hit; "Player" when left empty.</summary>
    public LayerMask hitLayers;

    /// <summary>Sound played when a swing starts; empty means silent.</summary>
    public string swingSFX = "";

    public DIRECTION currentDirection = DIRECTION.Right;

    /// <summary>Swings made so far.</summary>
    public int swingCount;

    readonly Collider[] hitBuffer = new Collider[16];
    Animator? animator;
    GameObject? player;
    DamageObject? currentAttack;
    float sinceSwing;
    float untilImpact = -1f;

    protected override void Start()
    {
        animator = GetComponentInChildren<Animator>();
        if (hitLayers.value == 0) hitLayers = LayerMask.GetMask(UnitLayers.Player);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        sinceSwing += dt;

        if (untilImpact >= 0f)
        {
            untilImpact -= dt;
            if (untilImpact < 0f) CheckForHit();
        }

        if (sinceSwing >= swingInterval && untilImpact < 0f && PlayerInRange())
            StartSwing();
    }

    bool PlayerInRange()
    {
        if (!player.IsAlive()) player = GameObject.FindWithTag(UnitTags.Player);
        if (!player.IsAlive()) return false;
        var state = player.GetComponent<UnitState>();
        if (state.IsAlive() && state.currentState == UNITSTATE.DEATH) return false;
        return MathF.Abs(player.transform.position.X - transform.position.X) <= swingRange;
    }

    void StartSwing()
    {
        sinceSwing = 0f;
        swingCount++;
        var knocksDown = knockDownEvery > 0 && swingCount % knockDownEvery == 0;
        var attack = knocksDown ? knockDownPunch : punch;

        FacePlayer();
        attack.inflictor = gameObject;
        currentAttack = attack;
        if (animator.IsAlive() && animator.hasController && attack.animTrigger != "") animator.SetTrigger(attack.animTrigger);
        if (swingSFX != "") GlobalAudioPlayer.PlaySFXAtPosition(swingSFX, transform.position);
        untilImpact = impactDelay;
    }

    void FacePlayer()
    {
        if (!player.IsAlive()) return;
        var dx = player.transform.position.X - transform.position.X;
        if (dx != 0f) currentDirection = dx > 0f ? DIRECTION.Left : DIRECTION.Right;
        // Like the street's other opponents: facing d looks along world Z × d.
        transform.rotation = Quaternion.LookRotation(Vector3.UnitZ * (int)currentDirection, Vector3.UnitY);
    }

    /// <summary>The swing's impact: every receiver in the box in front of the partner takes the blow.</summary>
    public void CheckForHit()
    {
        untilImpact = -1f;
        var attack = currentAttack;
        if (attack is null) return;

        var d = (int)currentDirection;
        var centre = transform.position + new Vector3(attack.collDistance * d, attack.collHeight, 0f);
        var half = new Vector3(attack.CollSize / 2f, attack.CollSize / 2f, hitZRange / 2f);
        var count = Physics.OverlapBoxNonAlloc(centre, half, hitBuffer, Quaternion.Identity, hitLayers);
        for (var i = 0; i < count; i++)
        {
            var target = hitBuffer[i].gameObject;
            if (ReferenceEquals(target, gameObject)) continue;
            target.GetComponent<IDamagable<DamageObject>>()?.Hit(attack);
        }
    }
}
