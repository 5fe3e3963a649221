namespace Knucklebone.Game.Tests;

/// <summary>
/// The six street enemies ("Enemies/…" templates), their shared "Enemy" controller and clips fit the enemy
/// code that drives them: the parts it refers to, the parameters it sets, the order in which it sets them,
/// and blows that land on a target standing at the enemy's reach.
/// </summary>
public sealed class EnemyTemplateTests : IDisposable
{
    /// <summary>Template, tag, the distance it attacks from.</summary>
    public static TheoryData<string, string, float> Enemies => new()
    {
        { "Enemies/Thug", UnitTags.Enemy, 1.4f },
        { "Enemies/Female", UnitTags.Female, 3.75f },
        { "Enemies/KnifeThrower", UnitTags.Enemy, 1.4f },
        { "Enemies/BottleThrower", UnitTags.Enemy, 1.4f },
        { "Enemies/Gunner", UnitTags.Enemy, 1.4f },
        { "Enemies/Ninja", UnitTags.Ninja, 1.4f },
    };

    static readonly string[] TemplateNames = ["Enemies/Thug", "Enemies/Female", "Enemies/KnifeThrower", "Enemies/BottleThrower", "Enemies/Gunner", "Enemies/Ninja"];

    /// <summary>Attack clips that throw a projectile instead of striking with a hit box.</summary>
    static readonly Dictionary<string, string> Throws = new() { ["ThrowKnife"] = "EnemyKnife", ["ThrowBottle"] = "EnemyBottle" };

    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    AnimatorController Controller() => world.Runtime.Resources.LoadAsset<AnimatorController>("Enemy");

    [Theory]
    [MemberData(nameof(Enemies))]
    public void Each_enemy_is_an_enemy_unit_whose_fighter_refers_to_its_own_parts(string name, string tag, float reach)
    {
        _ = reach;
        var root = world.Runtime.Resources.LoadTemplate(name);
        Assert.Equal(tag, root.tag);
        Assert.Equal(LayerMask.NameToLayer(UnitLayers.Enemy), root.layer);
        Assert.Equal(
            [typeof(Rigidbody), typeof(CapsuleCollider), typeof(HealthSystem), typeof(EnemyAI)],
            root.Components.Where(c => c is not Transform).Select(c => c.GetType()).ToArray());

        // The capsule on the root is the unit's only solid collider; anything that only senses is a trigger on a child.
        foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (collider.gameObject == root) Assert.False(collider.isTrigger, $"{name}: the root's capsule is a trigger");
            else
            {
                Assert.True(collider.isTrigger, $"{name}: solid collider on {collider.gameObject.name}");
                Assert.Equal(LayerMask.NameToLayer("TriggerVolume"), collider.gameObject.layer);
            }
        }

        var enemy = root.GetComponent<EnemyAI>()!;
        var model = root.transform.Find("Model")!;
        Assert.Same(model.GetComponent<UnitAnimator>(), enemy.animator);
        Assert.Same(root.GetComponent<Rigidbody>(), enemy.rb);
        Assert.Same(root.GetComponent<CapsuleCollider>(), enemy.capsule);
        Assert.Contains(enemy.weaponBoneEnemy, root.GetComponentInChildren<SkinnedMeshRenderer>()!.bones);
        Assert.Contains(enemy.currentDirection, new[] { DIRECTION.Left, DIRECTION.Right });
        // The wall and pit tests look ahead along the street's own scenery, or an enemy walks into walls and pits.
        Assert.True(enemy.lookaheadDistance > 0f, $"{name}: lookaheadDistance {enemy.lookaheadDistance}");
        Assert.Equal(LayerMask.GetMask(UnitLayers.Environment), (int)enemy.CollisionLayer);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, enemy.rb!.constraints & RigidbodyConstraints.FreezeRotation);

        var health = root.GetComponent<HealthSystem>()!;
        Assert.True(health.MaxHp > 0 && health.CurrentHp == health.MaxHp, $"{name}: {health.CurrentHp}/{health.MaxHp} hit points");

        var animator = model.GetComponent<Animator>()!;
        Assert.Same(Controller(), animator.runtimeAnimatorController);
        Assert.True(animator.applyRootMotion, $"{name}: the entrance walk needs root motion");
        var relay = enemy.animator!;
        Assert.All(new[] { relay.HitEffect, relay.DefendEffect, relay.DustEffectLand, relay.DustEffectJump }, Assert.NotNull);
    }

    [Theory]
    [MemberData(nameof(Enemies))]
    public void Each_enemy_attacks_in_order_through_at_least_three_records_the_controller_knows(string name, string tag, float reach)
    {
        _ = (tag, reach);
        var enemy = world.Runtime.Resources.LoadTemplate(name).GetComponent<EnemyAI>()!;
        var controller = Controller();
        var states = controller.layers[0].states.Select(s => s.name).ToHashSet();

        Assert.False(enemy.PickRandomAttack, $"{name}: attacks drawn at random");
        Assert.True(enemy.AttackList.Length >= 3, $"{name}: {enemy.AttackList.Length} attacks");
        foreach (var attack in enemy.AttackList)
        {
            var index = controller.ParameterIndexOf(attack.animTrigger);
            Assert.True(index >= 0 && controller.parameters[index].type == AnimatorControllerParameterType.Trigger, $"{name}: trigger \"{attack.animTrigger}\"");
            Assert.Contains(attack.animTrigger, states);
            Assert.True(attack.damage > 0 && attack.CollSize > 0 && attack.collDistance > 0 && attack.duration > 0, $"{name}: {attack.animTrigger} hits nothing");
            Assert.Null(attack.inflictor);
        }
    }

    [Fact]
    public void The_six_enemies_each_have_their_own_look_and_a_short_name_for_the_health_bar()
    {
        var enemies = TemplateNames.Select(n => world.Runtime.Resources.LoadTemplate(n)).ToArray();
        var names = enemies.Select(e => e.GetComponent<EnemyAI>()!.enemyName).ToArray();
        Assert.All(names, n => Assert.InRange(n.Trim().Length, 3, 12));
        Assert.Equal(names.Length, names.Distinct().Count());

        var bodies = enemies.Select(e => e.GetComponentInChildren<SkinnedMeshRenderer>()!).ToArray();
        Assert.Equal(bodies.Length, bodies.Select(b => b.sharedMesh!.name).Distinct().Count());
        // No two enemies share a top (the part that reads first at a distance).
        Assert.Equal(bodies.Length, bodies.Select(b => b.sharedMaterials[1]!.name).Distinct().Count());
    }

    [Fact]
    public void The_controller_defines_every_parameter_the_enemy_code_sets_with_its_kind()
    {
        var kinds = Controller().parameters.ToDictionary(p => p.name, p => p.type);
        foreach (var trigger in new[] { "Idle", "Defend", "Death", "Hit1", "Hit2", "KnockDown_Up", "KnockDown_Down", "KnockDown_End", "StandUp", "GroundHit" })
            Assert.True(kinds.TryGetValue(trigger, out var kind) && kind == AnimatorControllerParameterType.Trigger, $"trigger \"{trigger}\"");
        Assert.Equal(AnimatorControllerParameterType.Bool, kinds["isDead"]);
        Assert.Equal(AnimatorControllerParameterType.Float, kinds["MovementSpeed"]);
    }

    /// <summary>A dead enemy keeps hearing "Idle" every frame, and a blow may still arrive: nothing may lift it from the floor.</summary>
    [Fact]
    public void Nothing_leads_out_of_death_and_every_way_to_idle_a_hit_or_a_knock_down_requires_the_enemy_alive()
    {
        var layer = Controller().layers[0];
        Assert.Empty(layer.states.Single(s => s.name == "Death").transitions);
        string[] guarded = ["Idle", "Hit1", "Hit2", "KnockDownUp", "StandUp", "Defend"];
        var transitions = layer.states.SelectMany(s => s.transitions.Select(t => (from: s.name, t)))
            .Concat(layer.anyStateTransitions.Select(t => (from: "any state", t)));
        foreach (var (from, t) in transitions)
        {
            if (!guarded.Contains(t.destination) && from != "any state") continue;
            if (t.destination == "Death") continue;
            Assert.True(t.conditions.Any(c => c.parameter == "isDead" && c.mode == AnimatorConditionMode.IfNot),
                $"{from} -> {t.destination} is open to a dead enemy");
        }
    }

    [Fact]
    public void The_clips_raise_their_impacts_spawns_and_guard_end_and_every_sound_they_name_is_in_the_audio_player()
    {
        var clips = Controller().animationClips.ToDictionary(c => c.name);
        AnimationEvent Event(string clip, string function) => Assert.Single(clips["Enemy/" + clip].events, e => e.functionName == function);

        var shot = clips["Enemy/Shoot"];
        Assert.True(Event("Shoot", "PlayGun").time <= Event("Shoot", "Check4Hit").time && Event("Shoot", "Check4Hit").time < Event("Shoot", "StopGun").time);
        Assert.Equal("GunShell", Event("Shoot", "GunShell").stringParameter);
        Assert.Equal("EnemyKnife", Event("ThrowKnife", "EnemyKnife").stringParameter);
        Assert.Equal("EnemyBottle", Event("ThrowBottle", "EnemyBottle").stringParameter);
        Assert.True(shot.events.All(e => e.time < shot.length));

        // The guard ends itself: nothing else brings a blocking enemy back to ready.
        Assert.InRange(Event("Defend", "Ready").time, 0.1f, clips["Enemy/Defend"].length);
        Assert.DoesNotContain(clips.Values.Where(c => c.name != "Enemy/Defend").SelectMany(c => c.events), e => e.functionName == "Ready");
        Assert.True(clips["Enemy/Walk"].hasRootMotion && clips["Enemy/WalkBack"].hasRootMotion);

        var sounds = world.Runtime.Resources.LoadTemplate("AudioPlayer").GetComponent<AudioPlayer>()!.AudioList.Select(i => i.name).ToHashSet();
        Assert.Contains("EnemyDeath", sounds);
        foreach (var e in clips.Values.SelectMany(c => c.events).Where(e => e.functionName == "PlaySFX"))
            Assert.True(sounds.Contains(e.stringParameter), $"sound \"{e.stringParameter}\" is not in the audio player");
    }

    // ---- the controller under the enemy code's calls ----

    /// <summary>The enemy on a floor with its fighter switched off: each test makes the fighter's calls itself, in its order.</summary>
    GameObject SpawnOnFloor(string template)
    {
        world.Runtime.MakeCurrent();
        var floor = new GameObject("Floor") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 20f);
        var enemy = world.Spawn(template);
        enemy.GetComponent<EnemyAI>()!.enabled = false;
        return enemy;
    }

    /// <summary>While the AI is off the fighter makes the enemy ready (trigger "Idle", speed 0) and then sets the walk speed 4, every frame.</summary>
    [Fact]
    public void During_the_entrance_the_enemy_walks_steadily_forward_on_root_motion()
    {
        var enemy = SpawnOnFloor("Enemies/Thug").GetComponent<EnemyAI>()!;
        var relay = enemy.animator!;
        var model = relay.GetComponent<Animator>()!;
        var states = new List<string>();
        for (var frame = 0; frame < 120; frame++)
        {
            relay.SetAnimatorTrigger("Idle");
            relay.SetAnimatorFloat("MovementSpeed", 0f);
            relay.SetAnimatorFloat("MovementSpeed", 4f);
            world.Step();
            states.Add(model.GetCurrentStateName());
        }
        Assert.All(states.Skip(15), s => Assert.Equal("Walk", s));
        // The model drifts toward the root's +x, the way an enemy facing "Left" looks; the fighter hands the drift to the root.
        var drift = relay.transform.localPosition;
        Assert.InRange(drift.X, 1.8f, 2.8f);
        Assert.InRange(MathF.Abs(drift.Z), 0f, 0.05f);
    }

    /// <summary>An enemy in reach but waiting for its next attack is made ready every frame before it attacks.</summary>
    [Fact]
    public void An_attack_after_a_wait_plays_through_although_the_wait_left_idle_triggered()
    {
        var enemy = SpawnOnFloor("Enemies/Thug").GetComponent<EnemyAI>()!;
        var relay = enemy.animator!;
        var model = relay.GetComponent<Animator>()!;
        for (var frame = 0; frame < 30; frame++)
        {
            relay.SetAnimatorTrigger("Idle");
            relay.SetAnimatorFloat("MovementSpeed", 0f);
            world.Step();
        }
        relay.SetAnimatorTrigger("Punch2");
        world.Step();
        for (var frame = 0; frame < 24; frame++)
        {
            Assert.Equal("Punch2", model.GetCurrentStateName());
            world.Step();
        }
    }

    [Fact]
    public void A_dead_enemy_stays_down_though_it_is_made_ready_hit_and_knocked_every_frame()
    {
        var relay = SpawnOnFloor("Enemies/Ninja").GetComponent<EnemyAI>()!.animator!;
        var model = relay.GetComponent<Animator>()!;
        world.Step(5);
        relay.SetAnimatorBool("isDead", true);
        relay.SetAnimatorTrigger("Death");
        for (var frame = 0; frame < 180; frame++)
        {
            relay.SetAnimatorTrigger("Idle");
            relay.SetAnimatorFloat("MovementSpeed", frame % 2 == 0 ? 4f : 0f);
            relay.SetAnimatorTrigger(frame % 3 == 0 ? "Hit1" : "KnockDown_Up");
            world.Step();
            Assert.Equal("Death", model.GetCurrentStateName());
        }
    }

    [Fact]
    public void A_knock_down_lands_lies_and_stands_up_to_idle_and_an_enemy_killed_on_the_ground_never_gets_up()
    {
        var relay = SpawnOnFloor("Enemies/Female").GetComponent<EnemyAI>()!.animator!;
        var model = relay.GetComponent<Animator>()!;
        void Expect(string state, string trigger, int frames = 20)
        {
            relay.SetAnimatorTrigger(trigger);
            world.Step(frames);
            Assert.Equal(state, model.GetCurrentStateName());
        }
        world.Step(5);
        Expect("KnockDownUp", "KnockDown_Up");
        Expect("KnockDownDown", "KnockDown_Down");
        Expect("KnockDownEnd", "KnockDown_End", 40);
        Expect("GroundHit", "GroundHit", 40);
        Expect("StandUp", "StandUp", 10);
        world.Step(60);
        Assert.Equal("Idle", model.GetCurrentStateName());

        Expect("KnockDownUp", "KnockDown_Up");
        Expect("KnockDownEnd", "KnockDown_End", 40);
        relay.SetAnimatorBool("isDead", true);
        Expect("GroundHit", "GroundHit", 10);
        for (var frame = 0; frame < 120; frame++)
        {
            relay.SetAnimatorTrigger("Idle");
            relay.SetAnimatorTrigger("StandUp");
            world.Step();
            Assert.Equal("GroundHit", model.GetCurrentStateName());
        }
    }

    [Fact]
    public void An_enemy_that_dies_lying_down_takes_the_blow_on_the_ground_instead_of_falling_again()
    {
        var enemy = SpawnOnFloor("Enemies/Thug").GetComponent<EnemyAI>()!;
        var relay = enemy.animator!;
        var model = relay.GetComponent<Animator>()!;
        world.Step(5);
        relay.SetAnimatorTrigger("KnockDown_Up");
        world.Step(20);
        relay.SetAnimatorTrigger("KnockDown_End");
        world.Step(40);
        enemy.enemyState = UNITSTATE.KNOCKDOWNGROUNDED;

        enemy.Death();
        world.Step(10);

        Assert.Equal("GroundHit", model.GetCurrentStateName());
    }

    // ---- blows on a target ----

    /// <summary>
    /// Each attack in list order, as the enemy code plays it: the clip of record i with record i + 1 as the
    /// blow its impact applies. Each blow lands once on a target at the enemy's reach before the enemy is
    /// ready again, never on one behind it, and the enemy stays about where it stood; throwing clips strike with
    /// their projectile instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Enemies))]
    public void Each_blow_lands_once_at_the_enemys_reach_before_it_is_ready_and_never_behind_it(string name, string tag, float reach)
    {
        _ = tag;
        var root = SpawnOnFloor(name);
        var enemy = root.GetComponent<EnemyAI>()!;
        // As the enemy's start-up and its turn toward the target set them.
        enemy.HitLayerMask = LayerMask.GetMask(UnitLayers.Player);
        enemy.animator!.currentDirection = enemy.currentDirection;
        var facing = (float)enemy.currentDirection;
        var front = Target(root.transform.position + new Vector3(facing * reach, 0f, 0f));
        var behind = Target(root.transform.position - new Vector3(facing * reach, 0f, 0f));
        world.Step(5);

        var list = enemy.AttackList;
        for (var i = 0; i < list.Length; i++)
        {
            front.Hits.Clear();
            var blow = list[(i + 1) % list.Length];
            blow.inflictor = root;
            enemy.lastAttack = blow;
            var started = Time.time;
            enemy.animator!.SetAnimatorTrigger(list[i].animTrigger);
            world.StepSeconds(1.2f);

            var expected = Throws.ContainsKey(list[i].animTrigger) ? 0 : 1;
            Assert.True(expected == front.Hits.Count, $"{name}: {list[i].animTrigger} landed {front.Hits.Count} times");
            foreach (var (attack, at) in front.Hits)
            {
                Assert.Same(blow, attack);
                Assert.True(at - started < blow.duration, $"{name}: {list[i].animTrigger} lands {at - started:0.00} s in, the enemy is ready at {blow.duration} s");
            }
            // A kick steps in a little; a long-reach fighter that lunged far would give its reach away.
            Assert.InRange(MathF.Abs(root.transform.position.X), 0f, 0.4f);
            root.transform.position = Vector3.Zero;
        }
        Assert.Empty(behind.Hits);
    }

    /// <summary>A knife or bottle flies on from the hand at the height it left it: that must be a standing fighter's chest, in front of the thrower.</summary>
    [Theory]
    [InlineData("Enemies/KnifeThrower", "ThrowKnife")]
    [InlineData("Enemies/BottleThrower", "ThrowBottle")]
    public void Thrown_things_leave_the_hand_at_chest_height_in_front_of_the_enemy(string name, string trigger)
    {
        var root = SpawnOnFloor(name);
        var enemy = root.GetComponent<EnemyAI>()!;
        var probe = enemy.animator!.gameObject.AddComponent<ReleaseProbe>();
        probe.hand = enemy.weaponBoneEnemy;
        world.Step(5);
        enemy.animator.SetAnimatorTrigger(trigger);
        world.StepSeconds(1f);

        var release = Assert.Single(probe.Releases);
        Assert.InRange(release.Y - root.transform.position.Y, 1.0f, 1.6f);
        Assert.True((release.X - root.transform.position.X) * (float)enemy.currentDirection > 0.1f, $"{name}: released at {release}, behind the hand's owner");
    }

    TimedTarget Target(Vector3 at)
    {
        var unit = CombatRig.Unit(UnitTags.Player, at, UnitLayers.Player);
        var capsule = unit.GetComponent<CapsuleCollider>()!;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        unit.GetComponent<Rigidbody>()!.isKinematic = true;
        return unit.AddComponent<TimedTarget>();
    }
}

/// <summary>A target that records each attack it receives with the game time it arrived.</summary>
sealed class TimedTarget : Behaviour, IDamagable<DamageObject>
{
    public readonly List<(DamageObject attack, float time)> Hits = new();

    public void Hit(DamageObject DO) => Hits.Add((DO, Time.time));
}

/// <summary>Hears the clips' throw events beside the unit animator and notes where the hand was.</summary>
sealed class ReleaseProbe : Behaviour
{
    public Transform? hand;
    public readonly List<Vector3> Releases = new();

    public void EnemyKnife(string template) => Releases.Add(hand!.position);

    public void EnemyBottle(string template) => Releases.Add(hand!.position);
}
