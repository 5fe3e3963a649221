namespace Knucklebone.Game.Tests;

/// <summary>
/// A street to fight on, built in code: a floor on "Environment", a stand-in player that records the attacks it
/// takes, and rig-less enemies (root with body, capsule, hit points and the AI, a model child with the unit
/// animator). The world resets the class-wide state (registry, events) when it is made and disposed.
/// </summary>
sealed class EnemyRig : IDisposable
{
    public readonly GameWorld World;
    public readonly GameObject Player;
    public readonly AttackRecorder PlayerHits;

    public EnemyRig(bool floor = true, Vector3 playerAt = default)
    {
        World = new GameWorld();
        if (floor) Floor();
        Player = CombatRig.Unit(UnitTags.Player, playerAt, UnitLayers.Player);
        PlayerHits = Player.AddComponent<AttackRecorder>();
    }

    public static GameObject Floor()
    {
        var floor = new GameObject("Floor") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 20f);
        return floor;
    }

    /// <summary>Three punches in order; each lands 1 m in front at chest height.</summary>
    public static DamageObject[] Punches() =>
    [
        new DamageObject { animTrigger = "Attack1", damage = 1, duration = 0.5f, CollSize = 1.2f, collDistance = 1f, collHeight = 1f },
        new DamageObject { animTrigger = "Attack2", damage = 2, duration = 0.6f, CollSize = 1.2f, collDistance = 1f, collHeight = 1f },
        new DamageObject { animTrigger = "Attack3", damage = 3, duration = 0.7f, CollSize = 1.2f, collDistance = 1f, collHeight = 1f },
    ];

    /// <summary>An enemy standing on the floor; <paramref name="aiOn"/> skips the entrance walk.</summary>
    public T Enemy<T>(Vector3 at, string tag = UnitTags.Enemy, bool aiOn = true, int hp = 20) where T : EnemyAIBase, new()
    {
        var root = new GameObject(tag + "Enemy" + EngineObject.FindObjectsOfType<EnemyAIBase>().Length)
            { tag = tag, layer = LayerMask.NameToLayer(UnitLayers.Enemy) };
        root.transform.position = at;
        var (body, capsule) = Body(root, hp);
        var ai = root.AddComponent<T>();
        ai.rb = body;
        ai.capsule = capsule;
        ai.randomizeValues = false;
        ai.CollisionLayer = LayerMask.GetMask(UnitLayers.Environment);
        ai.lookaheadDistance = 0.4f;
        ai.AttackList = Punches();
        ai.enableAI = aiOn;
        ai.enemyName = "Thug";
        ai.animator = CombatRig.Animator(root);
        return ai;
    }

    /// <summary>A fighter's body on <paramref name="root"/>: an upright rigid body, a 1.8-m capsule standing on its feet, and hit points.</summary>
    public static (Rigidbody Body, CapsuleCollider Capsule) Body(GameObject root, int hp)
    {
        var body = root.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        var health = root.AddComponent<HealthSystem>();
        health.MaxHp = health.CurrentHp = hp;
        return (body, capsule);
    }

    public EnemyAI Enemy(Vector3 at, string tag = UnitTags.Enemy, bool aiOn = true, int hp = 20) => Enemy<EnemyAI>(at, tag, aiOn, hp);

    public static DamageObject Blow(GameObject? inflictor, int damage = 1, bool knockDown = false, bool ground = false) =>
        new(damage, inflictor) { knockDown = knockDown, isGroundAttack = ground, hitSFX = "PunchHit" };

    public void Dispose() => World.Dispose();
}
