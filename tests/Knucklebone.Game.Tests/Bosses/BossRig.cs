namespace Knucklebone.Game.Tests;

/// <summary>
/// A boss arena built in code: a floor, a stand-in player tagged "Player" that records the attacks it takes,
/// five waypoints 2 m apart along +x (point1 at x = 2 … point4 at x = 10) and two attack points, and a boss root
/// carrying its <see cref="EnemyAI"/> first (so hit checks reach the enemy base), hit points, a body, a capsule,
/// the boss component and a model child whose unit animator's state machine logs every trigger it is given.
/// </summary>
sealed class BossRig : IDisposable
{
    public static readonly string[] Triggers =
    [
        "Idle", "AttackNew", "Attack1", "Attack2", "Attack3", "Hit1", "Hit2", "KnockDown_Up", "KnockDown_Down",
        "KnockDown_End", "StandUp", "GroundHit", "Death",
    ];

    public readonly GameWorld World;
    public readonly GameObject Player;
    public readonly AttackRecorder PlayerHits;
    public readonly Transform[] Points;
    public readonly Transform Attack1Point;
    public readonly Transform Attack2Point;

    public BossRig(Vector3? playerAt = null)
    {
        World = new GameWorld();
        EnemyRig.Floor();
        Player = CombatRig.Unit(UnitTags.Player, playerAt ?? new Vector3(30f, 0f, 0f), UnitLayers.Player);
        var capsule = Player.GetComponent<CapsuleCollider>()!;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        PlayerHits = Player.AddComponent<AttackRecorder>();
        Points = new Transform[5];
        for (var i = 0; i < 5; i++) Points[i] = Marker("Point" + i, new Vector3(2f + 2f * i, 0f, 0f));
        Attack1Point = Marker("Attack1", new Vector3(5f, 0f, 0f));
        Attack2Point = Marker("Attack2", new Vector3(7f, 0f, 0f));
    }

    static Transform Marker(string name, Vector3 at)
    {
        var marker = new GameObject(name);
        marker.transform.position = at;
        return marker.transform;
    }

    /// <summary>The boss standing at the origin; its trigger volume is a 1-m sphere on a child.</summary>
    public T Boss<T>(string tag, int hp = 50, bool gravity = true) where T : BossFighter, new()
    {
        var root = new GameObject(tag) { tag = tag, layer = UnitLayers.Hittable };
        var ai = root.AddComponent<EnemyAI>();
        var (body, capsule) = EnemyRig.Body(root, hp);
        body.useGravity = gravity;

        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, worldPositionStays: false);
        var stateMachine = model.AddComponent<Animator>();
        var parameters = new List<AnimatorControllerParameter> { new("MovementSpeed", AnimatorControllerParameterType.Float), new("isDead", AnimatorControllerParameterType.Bool) };
        foreach (var trigger in Triggers) parameters.Add(new AnimatorControllerParameter(trigger, AnimatorControllerParameterType.Trigger));
        stateMachine.runtimeAnimatorController = new AnimatorController("Boss", parameters, [new AnimatorControllerLayer("Base Layer", [new AnimatorState("Idle", null)])]);
        var relay = model.AddComponent<UnitAnimator>();
        model.AddComponent<TriggerLog>();

        var volume = new GameObject("Reach") { layer = LayerMask.NameToLayer("TriggerVolume") };
        volume.transform.SetParent(root.transform, worldPositionStays: false);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.radius = 1f;
        sphere.center = new Vector3(0f, 0.9f, 0f);
        sphere.isTrigger = true;

        ai.rb = body;
        ai.capsule = capsule;
        ai.animator = relay;
        ai.randomizeValues = false;
        ai.enemyName = tag;
        ai.CollisionLayer = LayerMask.GetMask(UnitLayers.Environment);

        var boss = root.AddComponent<T>();
        boss.Boss = relay;
        boss.point1 = Points[0];
        boss.point2 = Points[1];
        boss.point2_1 = Points[2];
        boss.point3 = Points[3];
        boss.point4 = Points[4];
        boss.AttackList = EnemyRig.Punches();
        switch (boss)
        {
            case BossPlayAnim first:
                first.capsule = capsule;
                first.CollisionLayer = LayerMask.GetMask(UnitLayers.Environment);
                first.AttackNew = "AttackNew";
                break;
            case BossVariant variant:
                variant.Attack1point = Attack1Point;
                variant.Attack2point = Attack2Point;
                variant.cl = sphere;
                variant.rb = body;
                break;
        }
        return boss;
    }

    /// <summary>The boss of the kind its tag stands for: the first boss, the level 2 boss or the level 3 boss.</summary>
    public BossFighter BossFor(string tag) => tag switch
    {
        UnitTags.Boss => Boss<BossPlayAnim>(tag),
        UnitTags.BossL1 => Boss<BossLevel2>(tag),
        _ => Boss<BossLevel3>(tag),
    };

    public static TriggerLog TriggersOf(BossFighter boss) => boss.Boss!.GetComponent<TriggerLog>()!;

    /// <summary>Steps until the game clock has advanced by <paramref name="seconds"/> from now.</summary>
    public void Wait(float seconds)
    {
        var until = Time.time + seconds;
        World.StepUntil(() => Time.time >= until - 1e-4f, (int)(seconds * 60f) + 5);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records, after every frame's updates, the triggers the unit's state machine was given (and clears them).</summary>
sealed class TriggerLog : Behaviour
{
    public readonly List<(float Time, string Name)> Set = new();

    protected override void LateUpdate()
    {
        var machine = GetComponent<Animator>();
        if (machine is null) return;
        foreach (var name in BossRig.Triggers)
        {
            if (!machine.GetBool(name)) continue;
            Set.Add((Time.time, name));
            machine.ResetTrigger(name);
        }
    }

    public List<float> TimesOf(string name)
    {
        var times = new List<float>();
        foreach (var (time, trigger) in Set)
            if (trigger == name) times.Add(time);
        return times;
    }

    public int Count(string name) => TimesOf(name).Count;
}
