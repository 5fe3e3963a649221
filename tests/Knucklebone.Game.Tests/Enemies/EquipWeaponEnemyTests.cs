/*
 * Drives EquipWeaponEnemy, a fighter that obeys the same input events as the player, and checks
 * which presses it acts on, how its swings and pickups are timed, and what its death sets off.
 * ShadowBoxerRig builds the fighter and its street; Pads or Pickup then gives it something to use,
 * and Press sends a button event through the InputManager. The fighter answers a press at once, so
 * its state can be read straight after, while endings and pickups need the world to be stepped.
 * Its tag matters as well: a weapon on the ground is noticed only by a fighter tagged as the
 * player.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// The armed enemy fighter on a flat street: its own body, state, hit points and animator, an input manager
/// fed like the touch controls, and (when asked) a weapon lying at its feet.
/// </summary>
sealed class ShadowBoxerRig : IDisposable
{
    /// <summary>
    /// The input manager is made before the fighter, and the model with its animator is attached
    /// before the first step, so everything is in place when the components start.
    /// </summary>
    public ShadowBoxerRig(string tag = "Untagged")
    {
        World = new GameWorld();
        var ground = new GameObject("Street") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 10f);

        Input = new GameObject("InputManager").AddComponent<InputManager>();

        Fighter = new GameObject("ShadowBoxer") { tag = tag };
        Body = PlayerCombatArena.AddFighterBody(Fighter);
        Health = Fighter.AddComponent<HealthSystem>();
        State = Fighter.AddComponent<UnitState>();
        Boxer = Fighter.AddComponent<EquipWeaponEnemy>();

        var model = new GameObject("Model");
        model.transform.SetParent(Fighter.transform, worldPositionStays: false);
        Animator = model.AddComponent<Animator>();
        Animator.runtimeAnimatorController = Controller();
        model.AddComponent<UnitAnimator>();

        World.Step(2);
        // The fighter reads its footing from this animator flag. It is set after start-up and
        // followed by a step; without it a punch would count as thrown in the air and do nothing.
        Animator.SetBool("isGrounded", true);
        World.Step();
    }

    public GameWorld World { get; }
    public InputManager Input { get; }
    public GameObject Fighter { get; }
    public Rigidbody Body { get; }
    public HealthSystem Health { get; }
    public UnitState State { get; }
    public EquipWeaponEnemy Boxer { get; }
    public Animator Animator { get; }

    public UNITSTATE Current => State.currentState;

    /// <summary>
    /// The single state has no clip, so no animation event can end an attack or a pickup; the tests
    /// see only the timing done in code. The parameters are there because flags and triggers are
    /// looked up by name.
    /// </summary>
    static AnimatorController Controller()
    {
        var parameters = new List<AnimatorControllerParameter>();
        foreach (var t in new[] { "Pickup", "UseWeapon", "Punch1", "Kick1" })
            parameters.Add(new AnimatorControllerParameter(t, AnimatorControllerParameterType.Trigger));
        foreach (var b in new[] { "isGrounded", "Death", "Defend" })
            parameters.Add(new AnimatorControllerParameter(b, AnimatorControllerParameterType.Bool));
        var layer = new AnimatorControllerLayer("Base Layer", [new AnimatorState("Idle", null)]);
        return new AnimatorController("TestBoxer", parameters, [layer]);
    }

    /// <summary>Pads the fighter carries from the scene (nothing in the game hands it a weapon).</summary>
    public Weapon Pads()
    {
        // Wears only when a hit lands, so timesToUse stays at 5 through a swing that reports none.
        // The 0.4 s duration sets how long the swing lasts.
        var pads = new Weapon
        {
            weaponName = "Pads",
            timesToUse = 5,
            degenerateType = DEGENERATETYPE.DEGENERATEONHIT,
            damageObject = PlayerCombatArena.Attack("UseWeapon", duration: 0.4f),
        };
        Boxer.currentWeapon = pads;
        return pads;
    }

    /// <summary>A weapon lying at the fighter's feet.</summary>
    public GameObject Pickup()
    {
        // Lies 0.3 m to the side, and the two steps give the pickup time to start and to notice
        // who is in range before a test presses anything.
        var item = new GameObject("BatPickup");
        item.transform.position = Fighter.transform.position + new Vector3(0.3f, 0f, 0f);
        item.AddComponent<WeaponPickup>().weapon = new Weapon { weaponName = "Bat", damageObject = PlayerCombatArena.Attack("UseWeapon") };
        World.Step(2);
        return item;
    }

    public void Press(string action, BUTTONSTATE phase = BUTTONSTATE.PRESS) => Input.OnTouchScreenInputEvent(action, phase);

    public void Dispose() => World.Dispose();
}

public sealed class EquipWeaponEnemyTests
{
    [Fact]
    public void It_hits_toward_the_player_and_the_props_and_no_hit_ever_reaches_it()
    {
        using var rig = new ShadowBoxerRig();
        var mask = rig.Boxer.HitLayerMask.value;
        // EnemyLayer is a layer index while the mask holds one bit per layer, hence NameToLayer
        // here and GetMask below.
        Assert.Equal(LayerMask.NameToLayer(UnitLayers.Player), rig.Boxer.EnemyLayer);
        Assert.Equal(LayerMask.GetMask(UnitLayers.Player, UnitLayers.DestroyableObject), mask);
        // Hits are delivered through this interface; without a component that implements it, the
        // fighter cannot be damaged that way.
        Assert.Null(rig.Fighter.GetComponent<IDamagable<DamageObject>>());
        Assert.Contains(UNITSTATE.JUMPING, rig.Boxer.HitableStates);
    }

    /// <summary>
    /// Four rows carry a weapon, so there the action or the phase is what rules the press out. The
    /// unarmed row is a proper punch press with neither weapon nor item, and shows that a filled
    /// PunchCombo is not used.
    /// </summary>
    [Theory]
    [InlineData("Kick", BUTTONSTATE.PRESS, true)]
    [InlineData("RunningPunch", BUTTONSTATE.PRESS, true)]
    [InlineData("Punch", BUTTONSTATE.RELEASE, true)]
    [InlineData("Punch", BUTTONSTATE.PRESS, false)]
    [InlineData("Defend", BUTTONSTATE.PRESS, true)]
    public void Presses_other_than_a_punch_for_an_item_or_a_weapon_change_nothing(string action, BUTTONSTATE phase, bool armed)
    {
        using var rig = new ShadowBoxerRig();
        rig.Boxer.PunchCombo = [PlayerCombatArena.Attack("Punch1")];
        rig.Boxer.KickCombo = [PlayerCombatArena.Attack("Kick1")];
        if (armed) rig.Pads();

        rig.Press(action, phase);
        rig.World.Step();

        Assert.Equal(UNITSTATE.IDLE, rig.Current);
        Assert.Null(rig.Boxer.lastAttack);
        // Also rules out a delayed call, which would change the state only after the test had
        // ended.
        Assert.False(rig.Boxer.IsInvoking());
    }

    [Fact]
    public void A_punch_in_the_air_changes_nothing_even_with_a_weapon()
    {
        using var rig = new ShadowBoxerRig();
        rig.Pads();
        // The weapon is in hand and the press is valid, so the missing footing is the one thing
        // that can stop the swing. The step lets the fighter take in the changed flag.
        rig.Animator.SetBool("isGrounded", false);
        rig.World.Step();

        rig.Press("Punch");

        Assert.Equal(UNITSTATE.IDLE, rig.Current);
        Assert.Null(rig.Boxer.lastAttack);
    }

    [Fact]
    public void A_punch_swings_the_carried_weapon_toward_the_player_s_last_direction_and_ends_in_idle()
    {
        using var rig = new ShadowBoxerRig();
        var pads = rig.Pads();
        // The direction is sent before the press because the swing turns the fighter to the last
        // direction received; X = -1 gives Left.
        rig.Input.DirectionEvent(new Vector2(-1f, 0f), false);

        rig.Press("Punch");
        Assert.Equal(UNITSTATE.USEWEAPON, rig.Current);
        Assert.Same(pads.damageObject, rig.Boxer.lastAttack);
        // The swing writes the fighter into the weapon's own damage object, the same instance that
        // lastAttack holds, and makes no copy.
        Assert.Same(rig.Fighter, pads.damageObject!.inflictor);
        Assert.Equal(DIRECTION.Left, rig.Boxer.currentDirection);
        Assert.Equal(FighterCombat.WeaponAttackInput, rig.Boxer.lastAttackInput);

        // Just past the 0.4 s duration of the pads, so the fighter must be back in idle.
        rig.World.StepSeconds(0.45f);
        Assert.Equal(UNITSTATE.IDLE, rig.Current);
        Assert.Equal(5, pads.timesToUse);              // no hit check reaches it, so the pads never wear
    }

    /// <summary>
    /// Two timers run from the press: the item is told at 0.2 s and the fighter stands up at 0.3 s,
    /// so it is still bending when the item disappears. The upper limits allow for whole frames at
    /// 60 a second: 2.5 frames give about 0.242 s for the item and 1.5 frames give 0.325 s for the
    /// fighter.
    /// </summary>
    [Fact]
    public void Tagged_Player_a_punch_by_an_item_bends_for_0_3_s_and_the_item_hears_OnPickup_after_0_2_s()
    {
        using var rig = new ShadowBoxerRig(tag: UnitTags.Player);
        var item = rig.Pickup();
        Assert.Same(item, rig.Boxer.itemInRange);

        rig.Press("Punch");
        var pressedAt = Time.time;
        Assert.Equal(UNITSTATE.PICKUPITEM, rig.Current);

        rig.World.StepUntil(() => !item.IsAlive());
        Assert.InRange(Time.time - pressedAt, 0.2f, 0.2f + 2.5f / 60f);
        Assert.Equal(UNITSTATE.PICKUPITEM, rig.Current);
        Assert.Null(rig.Boxer.currentWeapon);         // pickups arm only the player's own combat

        rig.World.StepUntil(() => rig.Current != UNITSTATE.PICKUPITEM);
        Assert.InRange(Time.time - pressedAt, 0.3f, 0.3f + 1.5f / 60f);
        Assert.Equal(UNITSTATE.IDLE, rig.Current);
    }

    [Fact]
    public void Untagged_it_never_learns_of_an_item_at_its_feet_so_a_punch_does_nothing()
    {
        using var rig = new ShadowBoxerRig();
        var item = rig.Pickup();

        rig.Press("Punch");
        // Longer than the 0.3 s a pickup takes, so even a late reaction would have shown.
        rig.World.StepSeconds(0.5f);

        Assert.Null(rig.Boxer.itemInRange);
        Assert.True(item.IsAlive());
        Assert.Equal(UNITSTATE.IDLE, rig.Current);
    }

    [Fact]
    public void Its_death_acts_once_empties_the_enemy_registry_takes_no_more_orders_and_opens_no_game_over()
    {
        using var rig = new ShadowBoxerRig();
        // The UI is present and started before the death, so the closing check looks at a real
        // game-over screen that could have opened.
        var ui = rig.World.Spawn("UI").GetComponent<UIManager>()!;
        var gameOver = Array.Find(ui.UIMenus, s => s.UI_Name == "GameOver")!.UI_Gameobject!;
        rig.World.Step();
        var pads = rig.Pads();
        EnemyManager.enemyList.Add(new GameObject("Thug"));
        rig.Health.CurrentHp = 1;

        // Takes 5 from a single hit point, so the total runs out and the death is set off through
        // the health component, not by a direct call.
        rig.Health.SubstractHealth(5);        // the hit points send "Death"
        Assert.True(rig.Boxer.isDead);
        Assert.True(rig.Animator.GetBool("Death"));
        Assert.Empty(EnemyManager.enemyList);

        // A second "Death" finds nothing left to do.
        EnemyManager.enemyList.Add(new GameObject("Latecomer"));
        rig.Fighter.SendMessage("Death");
        Assert.Single(EnemyManager.enemyList);

        // The pads are still in hand, so it is death that makes the press do nothing, not the lack
        // of a weapon.
        rig.Press("Punch");
        Assert.Null(rig.Boxer.lastAttack);
        Assert.Equal(5, pads.timesToUse);
        // Leaves 4 s for a delayed game-over screen to appear before checking that it stayed
        // closed.
        rig.World.StepSeconds(4f);
        Assert.False(gameOver.activeSelf);
    }
}
