/*
 * Follows a weapon from the pickup's offer through the taking, the swings and the wear to the
 * remains it leaves. Most tests get an arena and a pickup from WithPickup, which can also set how
 * many uses are left, then call PickUp before the first swing. Time passes only when a test steps
 * the world, and a swing connects only when the test calls Impact after the press. Every test
 * disposes the world it made, directly or through its arena.
 */
namespace Knucklebone.Game.Tests;

public sealed class PlayerCombatWeaponTests
{
    /// <summary>A fighter facing +X with one of the street's weapon pickups at its feet.</summary>
    static (PlayerCombatArena Arena, WeaponPickup Pickup) WithPickup(string template, Action<Weapon>? tune = null)
    {
        var a = new PlayerCombatArena();
        // Left is screen left, world +X, so the fighter at X 0 looks toward the pickup at 0.5 and
        // toward the targets that tests later place at 1.
        a.Face(DIRECTION.Left);
        var pickup = a.World.Spawn(template, new Vector3(0.5f, 0f, 0f)).GetComponent<WeaponPickup>()!;
        tune?.Invoke(pickup.weapon!);
        // The pickup makes its offer while the world runs, so callers find itemInRange already
        // set.
        a.World.Step(2);
        return (a, pickup);
    }

    /// <summary>
    /// Needs a pickup in range and empty hands, or the punch becomes an attack and the state check
    /// fails. The 0.35 s outlasts the pickup state, so the caller can punch straight away.
    /// </summary>
    static void PickUp(PlayerCombatArena a)
    {
        a.Press("Punch");
        Assert.Equal(UNITSTATE.PICKUPITEM, a.Current);
        a.Seconds(0.35f);
    }

    /// <summary>
    /// Matches a part of the name, so a longer object name still counts. The query is lazy and
    /// searches the scene when an assertion enumerates it, not when this is called.
    /// </summary>
    static IEnumerable<GameObject> Alive(string namePart) =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).Where(g => g.name.Contains(namePart));

    [Fact]
    public void Punching_next_to_a_weapon_picks_it_up_and_the_next_punch_swings_it()
    {
        var (a, pickup) = WithPickup("Weapons/BatPickup");
        // A deconstruction cannot carry "using", so a second variable for the same arena disposes
        // it at the end of the test.
        using var _ = a;
        Assert.Same(pickup.gameObject, a.Combat.itemInRange);

        PickUp(a);
        Assert.False(pickup.gameObject.IsAlive());
        // The weapon outlives its pickup object, which is already destroyed here: it now belongs
        // to the fighter, who is also its inflictor.
        var weapon = a.Combat.GetCurrentWeapon()!;
        Assert.Equal("Bat", weapon.weaponName);
        Assert.Same(a.Player, weapon.damageObject!.inflictor);
        Assert.Same(a.Hand, weapon.playerHandPrefab!.transform.parent);
        Assert.Equal(UNITSTATE.IDLE, a.Current);

        // A second weapon in reach cannot be taken while one is carried: the punch swings the bat.
        var bottle = a.World.Spawn("Weapons/BottlePickup", new Vector3(0.3f, 0f, 0f));
        a.World.Step(2);
        a.Press("Punch");
        Assert.Equal(UNITSTATE.USEWEAPON, a.Current);
        Assert.Equal("UseWeapon", a.Combat.lastAttack!.animTrigger);
        Assert.Equal("WeaponAttack", a.Combat.lastAttackInput);
        // The swing has ended by now, and the bottle 0.3 away is still on the street.
        a.Seconds(0.7f);
        Assert.True(bottle.IsAlive());
        Assert.Same(weapon, a.Combat.currentWeapon);
    }

    [Fact]
    public void Walking_away_takes_the_offer_back()
    {
        var (a, pickup) = WithPickup("Weapons/BottlePickup");
        using var _ = a;
        Assert.Same(pickup.gameObject, a.Combat.itemInRange);

        // This puts the fighter 2.5 from the pickup. Both sides must forget each other, and the
        // next punch is then an ordinary combo opener.
        a.Player.transform.position = new Vector3(-2f, 0.02f, 0f);
        a.World.Step(2);
        Assert.Null(a.Combat.itemInRange);
        Assert.Null(pickup.playerinRange);

        a.Press("Punch");
        Assert.Equal("Punch1", a.Combat.lastAttack!.animTrigger);
    }

    /// <summary>
    /// Wear on use is charged at the press: the count falls from 1 to 0 with no Impact raised. The
    /// hand model must still last until the swing ends, which falls between 0.5 and 0.65 s after
    /// the press.
    /// </summary>
    [Fact]
    public void A_weapon_that_wears_on_use_breaks_when_its_last_swing_ends()
    {
        var (a, _) = WithPickup("Weapons/BottlePickup", w => w.timesToUse = 1);
        using var arena = a;
        PickUp(a);
        var inHand = a.Combat.currentWeapon!.playerHandPrefab!;

        a.Press("Punch");
        Assert.Equal(0, a.Combat.currentWeapon!.timesToUse);
        a.Seconds(0.5f);
        // Read while the model still exists, to compare with where the remains appear.
        var handPosition = inHand.transform.position;
        Assert.True(inHand.IsAlive());
        Assert.Empty(Alive("BottleBroken"));

        a.Seconds(0.15f);
        Assert.False(inHand.IsAlive());
        Assert.Null(a.Combat.currentWeapon);
        var remains = Assert.Single(Alive("BottleBroken"));
        Assert.True(Vector3.Distance(remains.transform.position, handPosition) < 0.05f);

        a.Seconds(0.1f);
        a.Press("Punch");
        Assert.Equal("Punch1", a.Combat.lastAttack!.animTrigger);
    }

    /// <summary>
    /// Traces the count 2, 2, 1, 0 over a miss, a hit and a last hit. The hit that leaves one use
    /// also switches hitSFX to the break sound, ready for the swing that will finish the weapon.
    /// </summary>
    [Fact]
    public void A_weapon_that_wears_on_hit_only_loses_uses_on_swings_that_land_and_breaks_on_the_last()
    {
        var (a, _) = WithPickup("Weapons/BatPickup", w => w.timesToUse = 2);
        using var arena = a;
        PickUp(a);
        var weapon = a.Combat.currentWeapon!;

        a.Press("Punch");                           // a miss
        a.Impact();
        a.Seconds(0.7f);
        Assert.Equal(2, weapon.timesToUse);

        // The box is 0.4 wide, so it spans X 0.8 to 1.2 in front of the fighter.
        var target = a.Target(new Vector3(1f, 0f, 0f));
        a.Press("Punch");
        a.Impact();
        Assert.Single(target.Hits);
        Assert.Equal(1, weapon.timesToUse);
        Assert.Equal(weapon.breakSound, weapon.damageObject!.hitSFX);   // the last hit sounds like breaking
        a.Seconds(0.7f);
        Assert.Same(weapon, a.Combat.currentWeapon);

        a.Press("Punch");                           // the last use: it breaks when the swing ends
        a.Impact();
        Assert.Equal(0, weapon.timesToUse);
        a.Seconds(0.7f);
        Assert.Null(a.Combat.currentWeapon);
        Assert.Single(Alive("BatBroken"));
    }

    /// <summary>
    /// Starting with one use skips the hit that would have switched hitSFX from 2 to 1, so the
    /// break sound has to come from the breaking itself, at the end of the swing.
    /// </summary>
    [Fact]
    public void The_last_use_of_a_weapon_that_wears_on_hit_survives_a_miss_and_breaks_audibly_on_a_hit()
    {
        var (a, _) = WithPickup("Weapons/BatPickup", w => w.timesToUse = 1);
        using var arena = a;
        a.Sounds();
        PickUp(a);
        var weapon = a.Combat.currentWeapon!;

        a.Press("Punch");                           // a miss keeps the last use
        a.Impact();
        a.Seconds(0.8f);
        Assert.Same(weapon, a.Combat.currentWeapon);
        Assert.Equal(1, weapon.timesToUse);
        Assert.Empty(Alive("BatBroken"));

        a.Target(new Vector3(1f, 0f, 0f));
        a.Press("Punch");
        a.Impact();
        Assert.Equal(0, weapon.timesToUse);
        Assert.Same(weapon, a.Combat.currentWeapon);   // the swing ends first
        Assert.Equal(0, a.Heard("Break"));
        // Stopping at the step in which the weapon goes, not after a fixed time, lets Heard count
        // the clip while it is still playing.
        a.World.StepUntil(() => a.Combat.currentWeapon is null, 60);
        Assert.Null(a.Combat.currentWeapon);
        Assert.Single(Alive("BatBroken"));
        Assert.Equal(1, a.Heard("Break"));
    }

    [Fact]
    public void A_last_hit_that_already_sounded_like_breaking_is_not_heard_twice()
    {
        var (a, _) = WithPickup("Weapons/BatPickup", w => w.timesToUse = 2);
        using var arena = a;
        a.Sounds();
        PickUp(a);
        var weapon = a.Combat.currentWeapon!;
        // This target records hits and plays nothing, so a break sound heard later could only come
        // from the weapon's end.
        a.Target(new Vector3(1f, 0f, 0f));
        a.Press("Punch");
        a.Impact();
        Assert.Equal(weapon.breakSound, weapon.damageObject!.hitSFX);
        a.Seconds(0.8f);

        a.Press("Punch");
        a.Impact();                                  // the receiver plays the hit sound, which is the break
        a.World.StepUntil(() => a.Combat.currentWeapon is null, 60);
        Assert.Null(a.Combat.currentWeapon);
        // hitSFX was already the break sound for this last hit, so the breaking adds none of its
        // own; compare the count of 1 when the weapon starts with one use.
        Assert.Equal(0, a.Heard("Break"));
    }

    [Fact]
    public void A_fighter_that_comes_after_the_pickup_started_can_still_take_it()
    {
        using var a = new PlayerCombatArena();
        // At X 6 the pickup is out of reach of the arena's fighter at 0, and it runs two steps
        // before the fresh one appears 0.3 away.
        var pickup = a.World.Spawn("Weapons/BottlePickup", new Vector3(6f, 0f, 0f)).GetComponent<WeaponPickup>()!;
        a.World.Step(2);

        // The respawn: the old fighter goes, a fresh one arrives.
        EngineObject.Destroy(a.Player);
        var fresh = new GameObject("Fresh fighter") { tag = UnitTags.Player };
        fresh.transform.position = new Vector3(6.3f, 0f, 0f);
        var combat = fresh.AddComponent<PlayerCombat>();
        a.World.Step(2);

        Assert.Same(pickup.gameObject, combat.itemInRange);
        Assert.Same(fresh, pickup.playerinRange);
    }

    [Fact]
    public void The_street_has_one_weapon_of_each_kind_of_wear_with_hand_model_and_remains()
    {
        using var world = new GameWorld();
        var kinds = new List<DEGENERATETYPE>();
        foreach (var name in new[] { "Weapons/BatPickup", "Weapons/BottlePickup" })
        {
            // Reads the templates without spawning them, so these checks cover the values the game
            // ships before any test tunes them.
            var pickup = world.Runtime.Resources.LoadTemplate(name).GetComponent<WeaponPickup>()!;
            var weapon = pickup.weapon!;
            kinds.Add(weapon.degenerateType);
            Assert.NotNull(weapon.playerHandPrefab!.GetComponent<MeshRenderer>());
            Assert.NotEmpty(weapon.WeaponEndState!.GetComponentsInChildren<Rigidbody>());
            Assert.NotNull(weapon.WeaponEndState.GetComponent<TimeToLive>());
            Assert.Equal("UseWeapon", weapon.damageObject!.animTrigger);
            Assert.True(weapon.timesToUse > 1);
            Assert.NotEqual("", weapon.breakSound);
        }
        // The order follows the names above: the bat wears on hit, the bottle on use. The other
        // tests rely on this pairing.
        Assert.Equal([DEGENERATETYPE.DEGENERATEONHIT, DEGENERATETYPE.DEGENERATEONUSE], kinds);
    }
}
