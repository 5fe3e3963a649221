namespace Knucklebone.Game.Tests;

/// <summary>
/// A flat street with the player fighter built the way the game's template builds it (body, capsule,
/// hit points, state, combat; animator child with the relay), an input manager fed like the touch
/// controls, and helpers to place targets and attackers. Animation events are raised by the tests.
/// </summary>
sealed class PlayerCombatArena : IDisposable
{
    static readonly string[] Triggers =
    [
        "Punch1", "Punch2", "Punch3", "Kick1", "Kick2", "Kick3", "RunningPunch", "RunningKick", "GroundPunch",
        "GroundKick", "JumpKick", "UseWeapon", "Hit1", "Hit2", "KnockDown_Up", "KnockDown_Down", "KnockDown_End",
        "StandUp", "Pickup",
    ];

    static readonly string[] Bools = ["isGrounded", "Defend", "Death", "Run", "JumpKickActive"];

    /// <param name="movement">When given, the fighter also gets its movement (set up by this), as the template has.</param>
    public PlayerCombatArena(Action<PlayerCombat>? configure = null, Action<PlayerMovement>? movement = null)
    {
        World = new GameWorld();

        var ground = new GameObject("Street") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 10f);

        Input = new GameObject("InputManager").AddComponent<InputManager>();

        Player = new GameObject("Player") { tag = UnitTags.Player, layer = LayerMask.NameToLayer(UnitLayers.Player) };
        Body = AddFighterBody(Player);
        Health = Player.AddComponent<HealthSystem>();
        State = Player.AddComponent<UnitState>();
        Combat = Player.AddComponent<PlayerCombat>();
        Combat.PunchCombo = [Attack("Punch1"), Attack("Punch2"), Attack("Punch3", knockDown: true)];
        Combat.KickCombo = [Attack("Kick1"), Attack("Kick2"), Attack("Kick3", knockDown: true)];
        Combat.RunningPunch = Attack("RunningPunch");
        Combat.RunningKick = Attack("RunningKick");
        Combat.GroundPunchData = Attack("GroundPunch");
        Combat.GroundKickData = Attack("GroundKick");
        Combat.JumpKickData = Attack("JumpKick");
        configure?.Invoke(Combat);
        if (movement is not null)
        {
            var m = Player.AddComponent<PlayerMovement>();
            m.CollisionLayer = LayerMask.GetMask(UnitLayers.Environment);
            movement(m);
        }

        var model = new GameObject("Model");
        model.transform.SetParent(Player.transform, worldPositionStays: false);
        Animator = model.AddComponent<Animator>();
        Animator.runtimeAnimatorController = Controller();
        Relay = model.AddComponent<UnitAnimator>();
        Relay.HitEffect = World.Runtime.Resources.LoadTemplate("HitEffect");
        Relay.DefendEffect = World.Runtime.Resources.LoadTemplate("DefendEffect");

        Hand = new GameObject("Hand").transform;
        Hand.SetParent(Player.transform, worldPositionStays: false);
        Hand.localPosition = new Vector3(-0.4f, 1.2f, 0f);
        Combat.weaponBone = Hand;

        World.Step(2);
        SetGrounded(true);
    }

    public GameWorld World { get; }
    public GameObject Player { get; }
    public Rigidbody Body { get; }
    public HealthSystem Health { get; }
    public UnitState State { get; }
    public PlayerCombat Combat { get; }
    public Animator Animator { get; }
    public UnitAnimator Relay { get; }
    public InputManager Input { get; }
    public Transform Hand { get; }
    public PlayerMovement? Movement => Player.GetComponent<PlayerMovement>();

    public UNITSTATE Current => State.currentState;

    /// <summary>A fighter's upright body on the street: 0.02 above the ground, a capsule 1.8 tall, no turning.</summary>
    public static Rigidbody AddFighterBody(GameObject fighter)
    {
        fighter.transform.position = new Vector3(0f, 0.02f, 0f);
        var body = fighter.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = fighter.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        return body;
    }

    public static DamageObject Attack(string trigger, float duration = 0.5f, bool knockDown = false, int damage = 1) => new(damage, null)
    {
        animTrigger = trigger,
        duration = duration,
        knockDown = knockDown,
        CollSize = 1.2f,
        collDistance = 0.9f,
        collHeight = 1f,
    };

    static AnimatorController Controller()
    {
        var parameters = new List<AnimatorControllerParameter>();
        foreach (var t in Triggers) parameters.Add(new AnimatorControllerParameter(t, AnimatorControllerParameterType.Trigger));
        foreach (var b in Bools) parameters.Add(new AnimatorControllerParameter(b, AnimatorControllerParameterType.Bool));
        var layer = new AnimatorControllerLayer("Base Layer", [new AnimatorState("Idle", null)]);
        return new AnimatorController("TestFighter", parameters, [layer]);
    }

    /// <summary>The "isGrounded" bool that movement keeps; combat copies it every frame.</summary>
    public void SetGrounded(bool grounded)
    {
        Animator.SetBool("isGrounded", grounded);
        World.Step();
    }

    public void Press(string action) => Input.OnTouchScreenInputEvent(action, BUTTONSTATE.PRESS);

    /// <summary>The game's audio player, so the sounds a fight makes can be heard (<see cref="Heard"/>).</summary>
    public void Sounds()
    {
        World.Spawn("AudioPlayer");
        World.Step();
    }

    /// <summary>How many sounds of that clip are playing now.</summary>
    public int Heard(string clip)
    {
        var wanted = Resources.Load<AudioClip>(clip);
        var count = 0;
        foreach (var voice in AudioSystem.For(World.Runtime).Voices)
            if (ReferenceEquals(voice.Clip, wanted)) count++;
        return count;
    }

    /// <summary>Turns the combat facing with a stick push (x > 0 is screen right, world −X).</summary>
    public void Face(DIRECTION dir) => Input.OnTouchScreenJoystickEvent(new Vector2(dir == DIRECTION.Right ? 1f : -1f, 0f));

    /// <summary>The "Check4Hit" animation event through the relay, as the clips raise it.</summary>
    public void Impact() => Relay.Check4Hit();

    public void Seconds(float seconds) => World.StepSeconds(seconds);

    /// <summary>A hittable static target on the enemy layer that records what reaches it.</summary>
    public AttackRecorder Target(Vector3 position, string layer = UnitLayers.Enemy)
    {
        var target = new GameObject("Target") { tag = UnitTags.Enemy, layer = LayerMask.NameToLayer(layer) };
        target.transform.position = position;
        var box = target.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 1.8f, 0.4f);
        box.center = new Vector3(0f, 0.9f, 0f);
        return target.AddComponent<AttackRecorder>();
    }

    /// <summary>An enemy the player can stand over: registered and active in the enemy registry.</summary>
    public EnemyAI Enemy(Vector3 position, UNITSTATE state)
    {
        var enemy = new GameObject("Enemy") { tag = UnitTags.Enemy, layer = LayerMask.NameToLayer(UnitLayers.Enemy) };
        enemy.transform.position = position;
        var ai = enemy.AddComponent<EnemyAI>();
        ai.enabled = false;
        ai.enemyState = state;
        EnemyManager.enemyList.Add(enemy);
        EnemyManager.getActiveEnemies();
        return ai;
    }

    /// <summary>An attacker standing at the given X, used as an attack's inflictor.</summary>
    public DamageObject IncomingAttack(float attackerX, int damage = 1, bool knockDown = false, bool defenceOverride = false)
    {
        var attacker = new GameObject("Attacker");
        attacker.transform.position = new Vector3(attackerX, 0f, 0f);
        return new DamageObject(damage, attacker) { knockDown = knockDown, DefenceOverride = defenceOverride, hitSFX = "PunchHit" };
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
