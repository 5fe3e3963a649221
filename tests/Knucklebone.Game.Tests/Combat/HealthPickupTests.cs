/*
 * Checks when a HealthPickup heals a player and when it is used up. Each test places players and
 * pickups by position, steps a few frames so that the pickup can find someone in reach, then reads
 * the hit points and whether the pickup is still alive.
 */
namespace Knucklebone.Game.Tests;

public sealed class HealthPickupTests
{
    /// <summary>
    /// Sets only the current points; the maximum keeps its default.
    /// </summary>
    static HealthSystem Player(Vector3 at, int hp)
    {
        var player = CombatRig.Unit("Player", at, "Player");
        var health = player.AddComponent<HealthSystem>();
        health.CurrentHp = hp;
        return health;
    }

    static GameObject Pickup(Vector3 at, int restore = 3)
    {
        var pickup = new GameObject("Health");
        pickup.transform.position = at;
        pickup.AddComponent<HealthPickup>().RestoreHP = restore;
        return pickup;
    }

    [Fact]
    public void A_player_in_reach_is_healed_and_a_full_one_still_uses_it_up()
    {
        using var world = new GameWorld();
        var hurt = Player(new Vector3(0, 0, 0), 10);
        var far = Pickup(new Vector3(5, 0, 0));
        var near = Pickup(new Vector3(0.5f, 0, 0));
        // The pickup 0.5 away heals 10 + 3 = 13, while the one 5 away stays.
        world.Step(2);
        Assert.Equal(13, hurt.CurrentHp);
        Assert.False(near.IsAlive());
        Assert.True(far.IsAlive());

        hurt.CurrentHp = hurt.MaxHp;
        // Now 0.5 from the far pickup in depth, with no points to gain.
        hurt.transform.position = new Vector3(5, 0, 0.5f);
        world.Step(2);
        Assert.Equal(hurt.MaxHp, hurt.CurrentHp);
        Assert.False(far.IsAlive());
    }

    [Fact]
    public void Two_players_in_reach_share_one_pickup()
    {
        using var world = new GameWorld();
        var a = Player(Vector3.Zero, 10);
        var b = Player(new Vector3(0.2f, 0, 0), 10);
        Pickup(new Vector3(0.1f, 0, 0));
        world.Step(3);
        // One restore of 3 on top of 10 + 10; which of the two gets it is left open.
        Assert.Equal(23, a.CurrentHp + b.CurrentHp);
    }

    [Fact]
    public void A_respawned_player_can_still_pick_it_up()
    {
        using var world = new GameWorld();
        var first = Player(new Vector3(10, 0, 0), 5);
        var pickup = Pickup(Vector3.Zero);
        // Gives the pickup time to meet the first player, so that holding on to a destroyed one
        // would show up as a missing heal below.
        world.Step(2);
        EngineObject.Destroy(first.gameObject);
        world.Step(2);
        var second = Player(Vector3.Zero, 5);
        world.Step(2);
        Assert.Equal(8, second.CurrentHp);
        Assert.False(pickup.IsAlive());
    }

    [Fact]
    public void A_fallen_fighter_lying_on_it_is_not_healed_and_leaves_it_lying()
    {
        using var world = new GameWorld();
        // Zero points make this player a fallen one from the start.
        var dead = Player(Vector3.Zero, 0);
        var pickup = Pickup(new Vector3(0.3f, 0, 0));
        world.Step(3);
        Assert.Equal(0, dead.CurrentHp);
        Assert.True(pickup.IsAlive());
    }
}
