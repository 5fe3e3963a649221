namespace Knucklebone.Game.Tests;

/// <summary>
/// The four boss figures ("Bosses/…" templates), their state machines and clips fit the code that drives them:
/// the enemy AI comes first on the root so hits deal damage, every reference points into the figure itself, the
/// controllers know every trigger the boss code and its attack list set, the clips raise their impacts, throws and
/// shots by names that resolve, only the death clip ends the pattern, and nothing lifts a dead boss.
/// </summary>
public sealed class BossContentTests : IDisposable
{
    /// <summary>Template, tag, the boss component (none for the seated figure), the controller.</summary>
    public static TheoryData<string, string, Type?, string> Bosses => new()
    {
        { "Bosses/MacheteBoss", UnitTags.Boss, typeof(BossPlayAnim), "BossMachete" },
        { "Bosses/GunnerBoss", UnitTags.BossL1, typeof(BossLevel2), "BossGunner" },
        { "Bosses/ChainBoss", UnitTags.BossL3, typeof(BossLevel3), "BossChain" },
        { "Bosses/SuitBoss", UnitTags.Boss8, null, "Boss8" },
    };

    static readonly string[] ControllerNames = ["BossMachete", "BossGunner", "BossChain", "Boss8"];

    /// <summary>Triggers the boss code and the enemy base set on every boss.</summary>
    static readonly string[] CodeTriggers =
        ["Idle", "Defend", "Death", "Hit1", "Hit2", "KnockDown_Up", "KnockDown_Down", "KnockDown_End", "StandUp", "GroundHit"];

    /// <summary>Clips that throw or fire instead of striking with a hit box, and the event that does it.</summary>
    static readonly Dictionary<string, string> Ranged = new() { ["Boss/MacheteThrow"] = "BossMachetes", ["Boss/GunShoot"] = "Enemygun" };

    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    AnimatorController Controller(string name) => world.Runtime.Resources.LoadAsset<AnimatorController>(name);

    static DamageObject[] AttacksOf(GameObject root) =>
        root.GetComponent<BossFighter>()?.AttackList ?? root.GetComponent<EnemyAIBase>()!.AttackList;

    [Theory]
    [MemberData(nameof(Bosses))]
    public void Each_boss_is_an_enemy_unit_with_its_enemy_ai_first_and_every_part_its_own(string name, string tag, Type? boss, string controller)
    {
        var root = world.Runtime.Resources.LoadTemplate(name);
        Assert.Equal(tag, root.tag);
        var fighter = boss is null ? typeof(EnemyAI_Boss) : typeof(EnemyAI);
        Type[] expected = boss is null
            ? [typeof(Rigidbody), typeof(CapsuleCollider), typeof(HealthSystem), fighter]
            : [typeof(Rigidbody), typeof(CapsuleCollider), typeof(HealthSystem), fighter, boss];
        Assert.Equal(expected, root.Components.Where(c => c is not Transform).Select(c => c.GetType()).ToArray());
        // A hit check asks the struck object for its first damageable component: the enemy AI, so hits deal damage.
        Assert.IsType(fighter, root.GetComponent<IDamagable<DamageObject>>());

        var ai = root.GetComponent<EnemyAIBase>()!;
        var model = root.transform.Find("Model")!;
        var relay = model.GetComponent<UnitAnimator>()!;
        Assert.Same(relay, ai.animator);
        Assert.Same(root.GetComponent<Rigidbody>(), ai.rb);
        Assert.Same(root.GetComponent<CapsuleCollider>(), ai.capsule);
        Assert.Contains(ai.weaponBoneEnemy, root.GetComponentInChildren<SkinnedMeshRenderer>()!.bones);
        Assert.False(ai.randomizeValues, $"{name}: tuned values would be shuffled");
        // Floors only: a wall on "Default" would count as ground to the knock-down launch, which then climbs it.
        Assert.Equal(LayerMask.GetMask(UnitLayers.Environment), (int)ai.CollisionLayer);
        var animator = model.GetComponent<Animator>()!;
        Assert.Same(Controller(controller), animator.runtimeAnimatorController);
        Assert.False(animator.applyRootMotion, $"{name}: bosses move by their code, not by root motion");
        Assert.All(new[] { relay.HitEffect, relay.DefendEffect, relay.DustEffectLand, relay.DustEffectJump }, Assert.NotNull);

        var health = root.GetComponent<HealthSystem>()!;
        Assert.True(health.MaxHp > 0 && health.CurrentHp == health.MaxHp, $"{name}: {health.CurrentHp}/{health.MaxHp} hit points");

        // The only solid collider is the body; what senses is a trigger on a child, on "TriggerVolume".
        foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.gameObject != root))
        {
            Assert.True(collider.isTrigger, $"{name}: solid collider on {collider.gameObject.name}");
            Assert.Equal(LayerMask.NameToLayer("TriggerVolume"), collider.gameObject.layer);
        }

        if (root.GetComponent<BossFighter>() is not { } pattern) return;
        Assert.Same(relay, pattern.Boss);
        Assert.Contains(pattern.currentDirection, new[] { DIRECTION.Left, DIRECTION.Right });
        var reach = root.transform.Find("MeleeRange")!.GetComponent<BoxCollider>()!;
        // Clear of the floor, so the floor never enters it in the player's place.
        Assert.True(reach.transform.localPosition.Y - reach.size.Y / 2f > 0.1f, $"{name}: the reach touches the floor");
        switch (pattern)
        {
            case BossPlayAnim machete:
                Assert.Same(root.GetComponent<CapsuleCollider>(), machete.capsule);
                Assert.Same(ai.weaponBoneEnemy, machete.weaponBoneEnemy);
                Assert.Equal(LayerMask.GetMask(UnitLayers.Environment), (int)machete.CollisionLayer);
                Assert.Same(model.Find("Hips/Spine/Chest/RightUpperArm/RightForearm/RightHand/Machete")!.gameObject, relay.MacheteinHand);
                break;
            case BossVariant variant:
                Assert.Same(reach, variant.cl);
                if (variant is BossLevel2) Assert.Same(root.GetComponent<Rigidbody>(), variant.rb);
                break;
        }
    }

    [Fact]
    public void The_bosses_stand_a_third_taller_than_the_fighter_and_each_has_his_own_name_look_and_controller()
    {
        var fighterHeight = world.Runtime.Resources.LoadTemplate("Player").GetComponent<CapsuleCollider>()!.height;
        var roots = Bosses.Select(row => world.Runtime.Resources.LoadTemplate((string)row[0])).ToArray();
        foreach (var root in roots)
        {
            var ratio = root.GetComponent<CapsuleCollider>()!.height / fighterHeight;
            Assert.InRange(ratio, 1.25f, 1.45f);
            // The figure is drawn at the size its body is: the model's scale matches the capsule's.
            Assert.InRange(root.transform.Find("Model")!.localScale.X / ratio, 0.9f, 1.1f);
        }
        var names = roots.Select(r => r.GetComponent<EnemyAIBase>()!.enemyName).ToArray();
        Assert.All(names, n => Assert.InRange(n.Trim().Length, 6, 16));
        Assert.Equal(names.Length, names.Distinct().Count());
        var bodies = roots.Select(r => r.GetComponentInChildren<SkinnedMeshRenderer>()!).ToArray();
        Assert.Equal(bodies.Length, bodies.Select(b => b.sharedMesh!.name).Distinct().Count());
        Assert.Equal(bodies.Length, bodies.Select(b => b.sharedMaterials[1]!.name).Distinct().Count());
        // No boss wears an ordinary enemy's body or top.
        var streetBodies = new[] { "Enemies/Thug", "Enemies/Gunner", "Enemies/Ninja" }
            .Select(n => world.Runtime.Resources.LoadTemplate(n).GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh!.name);
        Assert.Empty(bodies.Select(b => b.sharedMesh!.name).Intersect(streetBodies));
    }

    [Theory]
    [MemberData(nameof(Bosses))]
    public void Each_controller_knows_every_trigger_its_boss_sets_and_each_attack_has_its_own_state(string name, string tag, Type? boss, string controller)
    {
        _ = (tag, boss);
        var root = world.Runtime.Resources.LoadTemplate(name);
        var c = Controller(controller);
        var kinds = c.parameters.ToDictionary(p => p.name, p => p.type);
        var triggers = CodeTriggers.Concat(AttacksOf(root).Select(a => a.animTrigger)).ToList();
        if (root.GetComponent<BossPlayAnim>() is { } machete) triggers.Add(machete.AttackNew);
        if (root.CompareTag(UnitTags.Boss8)) triggers.AddRange(["StandChair", "Fightbaby"]);
        foreach (var trigger in triggers)
            Assert.True(kinds.TryGetValue(trigger, out var kind) && kind == AnimatorControllerParameterType.Trigger, $"{controller}: trigger \"{trigger}\"");
        Assert.Equal(AnimatorControllerParameterType.Bool, kinds["isDead"]);
        Assert.Equal(AnimatorControllerParameterType.Float, kinds["MovementSpeed"]);

        var states = c.layers[0].states.Select(s => s.name).ToHashSet();
        foreach (var attack in AttacksOf(root))
        {
            Assert.Contains(attack.animTrigger, states);
            Assert.True(attack.damage > 0 && attack.CollSize > 0 && attack.collDistance > 0 && attack.duration > 0, $"{name}: {attack.animTrigger} hits nothing");
            Assert.Null(attack.inflictor);
        }
    }

    /// <summary>A dead boss keeps hearing "Idle" and "StandUp" from his recovery, and blows may still land: nothing may lift him.</summary>
    [Fact]
    public void Nothing_leads_out_of_death_and_every_way_to_idle_a_hit_or_a_knock_down_requires_the_boss_alive()
    {
        foreach (var name in ControllerNames)
        {
            var layer = Controller(name).layers[0];
            Assert.Empty(layer.states.Single(s => s.name == "Death").transitions);
            string[] guarded = ["Idle", "Hit1", "Hit2", "KnockDownUp", "StandUp", "Defend", "StandChair", "Fightbaby"];
            var transitions = layer.states.SelectMany(s => s.transitions.Select(t => (from: s.name, t)))
                .Concat(layer.anyStateTransitions.Select(t => (from: "any state", t)));
            foreach (var (from, t) in transitions)
            {
                if (!guarded.Contains(t.destination) && from != "any state") continue;
                if (t.destination == "Death") continue;
                Assert.True(t.conditions.Any(x => x.parameter == "isDead" && x.mode == AnimatorConditionMode.IfNot),
                    $"{name}: {from} -> {t.destination} is open to a dead boss");
            }
        }
    }

    [Fact]
    public void The_clips_strike_throw_and_fire_by_names_that_resolve_and_only_the_death_clip_ends_the_pattern()
    {
        var sounds = world.Runtime.Resources.LoadTemplate("AudioPlayer").GetComponent<AudioPlayer>()!.AudioList.Select(i => i.name).ToHashSet();
        var clips = ControllerNames.SelectMany(n => Controller(n).animationClips).DistinctBy(c => c.name).ToDictionary(c => c.name);
        foreach (var (boss, controllerName) in Bosses.Select(row => ((string)row[0], (string)row[3])))
        {
            var root = world.Runtime.Resources.LoadTemplate(boss);
            var layer = Controller(controllerName).layers[0];
            foreach (var trigger in AttacksOf(root).Select(a => a.animTrigger).Append(root.GetComponent<BossPlayAnim>()?.AttackNew).OfType<string>().Distinct())
            {
                var clip = layer.states.Single(s => s.name == trigger).motion!;
                if (Ranged.TryGetValue(clip.name, out var spawn))
                {
                    Assert.DoesNotContain(clip.events, e => e.functionName == "Check4Hit");
                    var template = world.Runtime.Resources.LoadTemplate(Assert.Single(clip.events, e => e.functionName == spawn).stringParameter);
                    Assert.NotNull(template.GetComponent<HitPointProjectile>());
                }
                else Assert.Single(clip.events, e => e.functionName == "Check4Hit");
                Assert.All(clip.events, e => Assert.InRange(e.time, 0f, clip.length));
            }
        }

        // The shot: flash on, the report, the bullet, the spent shell, flash off.
        var shot = clips["Boss/GunShoot"].events;
        float At(string function) => Assert.Single(shot, e => e.functionName == function).time;
        Assert.True(At("PlayGun") <= At("Enemygun") && At("Enemygun") <= At("GunShell") && At("GunShell") < At("StopGun"));
        Assert.NotNull(world.Runtime.Resources.LoadTemplate(Assert.Single(shot, e => e.functionName == "GunShell").stringParameter).GetComponent<ProjectileBulletShell>());
        // The throw hides the machete that leaves his fist and shows a fresh one after.
        var thrown = clips["Boss/MacheteThrow"].events;
        Assert.True(Assert.Single(thrown, e => e.functionName == "Machete").time < Assert.Single(thrown, e => e.functionName == "Macheteactive").time);

        var stops = clips.Values.Where(c => c.events.Any(e => e.functionName == "StopBossLevel1")).Select(c => c.name);
        Assert.Equal(["Boss/Death"], stops);
        foreach (var name in ControllerNames)
            Assert.Equal("Boss/Death", Controller(name).layers[0].states.Single(s => s.name == "Death").motion!.name);

        foreach (var e in clips.Values.SelectMany(c => c.events).Where(e => e.functionName == "PlaySFX"))
            Assert.True(sounds.Contains(e.stringParameter), $"sound \"{e.stringParameter}\" is not in the audio player");
        Assert.All(clips.Values.Where(c => c.name is "Boss/Walk" or "Boss/WalkBack"), c => Assert.False(c.hasRootMotion, c.name));
    }

    // ---- the controllers under the boss code's calls ----

    /// <summary>The boss on a floor with his fighters switched off: each test makes the boss code's calls itself.</summary>
    GameObject SpawnOnFloor(string template)
    {
        world.Runtime.MakeCurrent();
        var floor = new GameObject("Floor") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 20f);
        var boss = world.Spawn(template);
        foreach (var fighter in boss.GetComponents<Behaviour>())
            if (fighter is EnemyAIBase or BossFighter) fighter.enabled = false;
        return boss;
    }

    /// <summary>At each waypoint the machete boss's pattern sets its attack trigger two frames running: he must throw twice.</summary>
    [Fact]
    public void The_pattern_attack_set_two_frames_running_throws_two_machetes_within_the_three_seconds_it_waits()
    {
        var boss = SpawnOnFloor("Bosses/MacheteBoss");
        var relay = boss.GetComponent<BossPlayAnim>()!.Boss!;
        world.Step(10);
        relay.SetAnimatorTrigger("MacheteThrow");
        world.Step();
        relay.SetAnimatorTrigger("MacheteThrow");
        var thrown = new HashSet<ProjectileMachete>();
        for (var frame = 0; frame < 60 * 3; frame++)
        {
            world.Step();
            foreach (var machete in EngineObject.FindObjectsOfType<ProjectileMachete>()) thrown.Add(machete);
        }
        Assert.Equal(2, thrown.Count);
        Assert.All(thrown, m => Assert.Equal(DIRECTION.Left, m.direction));
        // The fist holds a machete again once the second has left it.
        Assert.True(relay.MacheteinHand!.activeSelf);
    }

    /// <summary>Every recovery of a boss sets "StandUp", standing or not: a stale one must not lift him at his next knock-down.</summary>
    [Theory]
    [InlineData("Bosses/MacheteBoss")]
    [InlineData("Bosses/ChainBoss")]
    public void A_stand_up_left_from_a_recovery_on_his_feet_does_not_cut_the_next_knock_down_short(string template)
    {
        var relay = SpawnOnFloor(template).GetComponent<EnemyAIBase>()!.animator!;
        var model = relay.GetComponent<Animator>()!;
        world.Step(10);
        relay.SetAnimatorTrigger("StandUp");
        world.Step(30);
        Assert.Equal("Idle", model.GetCurrentStateName());
        relay.SetAnimatorTrigger("KnockDown_Up");
        world.Step(20);
        relay.SetAnimatorTrigger("KnockDown_Down");
        world.Step(20);
        relay.SetAnimatorTrigger("KnockDown_End");
        for (var frame = 0; frame < 60; frame++)
        {
            world.Step();
            if (frame > 10) Assert.Equal("KnockDownEnd", model.GetCurrentStateName());
        }
        relay.SetAnimatorTrigger("StandUp");
        world.Step(10);
        Assert.Equal("StandUp", model.GetCurrentStateName());
    }
}
