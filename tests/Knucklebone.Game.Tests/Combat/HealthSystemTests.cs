/*
 * Checks how HealthSystem clamps hit points, sends "Death" and announces changes. Unit builds an
 * enemy with given points and a DeathCounter, and HealthEvents, where used, is created first so
 * that it also records the starting announcement.
 */
namespace Knucklebone.Game.Tests;

public sealed class HealthSystemTests
{
    /// <summary>
    /// The points are set before the step, so the starting announcement already carries them.
    /// </summary>
    static (GameObject unit, HealthSystem health, DeathCounter deaths) Unit(GameWorld world, int max, int current, bool invulnerable = false)
    {
        var unit = CombatRig.Unit("Enemy");
        var health = unit.AddComponent<HealthSystem>();
        health.MaxHp = max;
        health.CurrentHp = current;
        health.invulnerable = invulnerable;
        var deaths = unit.AddComponent<DeathCounter>();
        world.Step();
        return (unit, health, deaths);
    }

    [Theory]
    // max, current, damage, hp after, deaths sent
    [InlineData(20, 20, 5, 15, 0)]
    [InlineData(20, 3, 50, 0, 1)]
    [InlineData(20, 3, 3, 0, 1)]
    [InlineData(20, 15, -10, 20, 0)]
    [InlineData(20, 0, 1, 0, 1)]
    public void Damage_is_clamped_and_zero_sends_death_once_per_call(int max, int current, int damage, int after, int deaths)
    {
        using var world = new GameWorld();
        var (_, health, counter) = Unit(world, max, current);
        // Overkill stops at 0 (3 − 50), negative damage heals up to the maximum (15 + 10 gives
        // 20), and hitting a unit already at 0 sends "Death" again.
        health.SubstractHealth(damage);
        Assert.Equal(after, health.CurrentHp);
        Assert.Equal(deaths, counter.Deaths);
        Assert.Equal(after == 0, health.isDead());
    }

    [Fact]
    public void Every_change_is_announced_and_an_invulnerable_unit_keeps_its_points()
    {
        using var world = new GameWorld();
        using var events = new HealthEvents();
        var (unit, health, counter) = Unit(world, 20, 10, invulnerable: true);
        Assert.Equal([(0.5f, unit)], events.Events); // the starting value, before the first frame

        health.SubstractHealth(100);
        Assert.Equal(10, health.CurrentHp);
        Assert.Equal(0, counter.Deaths);
        // The blocked hit is still announced, with the share unchanged at 10 / 20.
        Assert.Equal((0.5f, unit), events.Events[^1]);

        // 10 + 30 is cut to the maximum of 20, and invulnerability does not stop healing.
        health.AddHealth(30);
        Assert.Equal(20, health.CurrentHp);
        Assert.Equal((1f, unit), events.Events[^1]);
        // The start, the blocked hit and the heal.
        Assert.Equal(3, events.Events.Count);
    }

    [Fact]
    public void A_unit_without_maximum_reports_zero_rather_than_nonsense()
    {
        using var world = new GameWorld();
        using var events = new HealthEvents();
        var (_, health, _) = Unit(world, 0, 0);
        health.AddHealth(5);
        // Dividing by a maximum of 0 would give NaN or infinity, which a slider cannot show.
        Assert.All(events.Events, e => Assert.Equal(0f, e.Percentage));
    }
}
