/*
 * Checks how EnemyManager shares out tactics among enemies and keeps its two static lists,
 * enemyList and activeEnemies. Except where no wave system is wanted, Five builds a wave of five
 * and deals the first tactics; a test then acts through Hit, Death or the manager itself and reads
 * the outcome as a short string from Engaged. Both lists outlive a single test, so the rig has to
 * be created before anything touches them.
 */
namespace Knucklebone.Game.Tests;

public sealed class EnemyManagerTests
{
    /// <summary>
    /// Builds the wave system before the enemies, then steps once so that they have started up
    /// before tactics are dealt. The AI is off, so none of them walks or attacks and upsets the
    /// result.
    /// </summary>
    static List<EnemyAIBase> Five(EnemyRig rig, int maxAttackers)
    {
        var waves = new GameObject("Waves").AddComponent<EnemyWaveSystem>();
        waves.MaxAttackers = maxAttackers;
        var enemies = new List<EnemyAIBase>();
        for (var i = 0; i < 5; i++) enemies.Add(rig.Enemy(new Vector3(4f + i, 0f, 0f), aiOn: false));
        rig.World.Step();
        EnemyManager.SetEnemyTactics(); // the wave's hand-out
        return enemies;
    }

    /// <summary>
    /// Names the living attackers by their index in the test's own list, not in the registry, so
    /// "E4" stays the same enemy after a death or an inserted crate. The isDead check keeps out a
    /// tactic left on a dead enemy.
    /// </summary>
    static string Engaged(List<EnemyAIBase> enemies)
    {
        var engaged = new List<string>();
        for (var i = 0; i < enemies.Count; i++)
            if (!enemies[i].isDead && enemies[i].enemyTactic == ENEMYTACTIC.ENGAGE) engaged.Add("E" + i);
        return string.Join(",", engaged);
    }

    [Fact]
    public void The_first_attackers_engage_a_hit_swaps_a_waiting_enemy_in_and_a_death_deals_again()
    {
        using var rig = new EnemyRig();
        var e = Five(rig, 3);
        Assert.Equal("E0,E1,E2", Engaged(e));
        Assert.Equal(ENEMYTACTIC.KEEPMEDIUMDISTANCE, e[4].enemyTactic);

        e[4].Hit(EnemyRig.Blow(rig.Player));
        Assert.Equal("E1,E2,E4", Engaged(e));
        // E0 is already waiting by now, so this hit brings E3 in with nobody leaving: four engage
        // although the limit is 3. The limit holds when tactics are dealt, not after each hit.
        e[3].Hit(EnemyRig.Blow(rig.Player));
        Assert.Equal("E1,E2,E3,E4", Engaged(e));

        // A death deals from the start of the list again: of E0, E2, E3 and E4 the first three
        // engage, and E4 loses the place its hit had won.
        e[1].Death();
        Assert.Equal("E0,E2,E3", Engaged(e));
    }

    [Fact]
    public void A_hit_moves_out_the_first_other_enemy_past_entries_without_an_ai()
    {
        using var rig = new EnemyRig();
        var e = Five(rig, 3);
        // The crate goes in front of E0 and the active list is rebuilt to include it, so the
        // search for an enemy to move out meets an object without an AI first.
        EnemyManager.enemyList.Insert(0, new GameObject("Crate"));
        EnemyManager.getActiveEnemies();

        e[4].Hit(EnemyRig.Blow(rig.Player));

        Assert.Equal("E1,E2,E4", Engaged(e));
    }

    [Fact]
    public void Enemies_join_the_health_bars_list_as_they_start_and_leave_it_when_they_die()
    {
        using var rig = new EnemyRig();
        // The UI has to be there before the enemies start, because that is when they add
        // themselves to its list.
        rig.World.Spawn("UI");
        var bars = UIManager.instance!.enemyList;
        var e = Five(rig, 3);
        Assert.Equal(e.Select(x => x.gameObject), bars);

        e[1].Death();

        Assert.Equal(4, bars.Count);
        Assert.DoesNotContain(e[1].gameObject, bars);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "E0,E1")]
    public void The_level_says_how_many_attack(int maxAttackers, string engaged)
    {
        using var rig = new EnemyRig();
        Assert.Equal(engaged, Engaged(Five(rig, maxAttackers)));
    }

    /// <summary>
    /// The active entries are the crate, E1, E2, E3 and the boss, hence the 5 in the logged
    /// message. The crate uses up none of the three attacking places; if it did, E3 would be left
    /// out.
    /// </summary>
    [Fact]
    public void Without_a_wave_system_three_attack_and_inactive_or_other_entries_get_no_tactic()
    {
        using var rig = new EnemyRig();
        var enemies = new List<EnemyAIBase>();
        for (var i = 0; i < 4; i++) enemies.Add(rig.Enemy(new Vector3(4f + i, 0f, 0f), aiOn: false));
        var boss = rig.Enemy<EnemyAI_Boss>(new Vector3(9f, 0f, 0f), aiOn: false);
        rig.World.Step();
        var stranger = new GameObject("Crate");
        EnemyManager.enemyList.Insert(0, stranger);
        enemies[0].gameObject.SetActive(false);
        enemies[0].enemyTactic = ENEMYTACTIC.STANDSTILL;

        EnemyManager.SetEnemyTactics();

        Assert.Equal(ENEMYTACTIC.STANDSTILL, enemies[0].enemyTactic);
        Assert.Equal("E1,E2,E3", Engaged(enemies));
        Assert.Equal(ENEMYTACTIC.KEEPMEDIUMDISTANCE, boss.enemyTactic);
        Assert.Contains("activeEnemies.Count5", rig.World.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void After_the_player_dies_the_registry_is_empty_and_deaths_remove_nothing()
    {
        using var rig = new EnemyRig();
        var e = Five(rig, 3);
        EnemyManager.PlayerHasDied();
        Assert.Empty(EnemyManager.enemyList);
        // Only the registry is emptied here; the active list keeps its five entries until the next
        // death rebuilds it from the empty registry.
        Assert.Equal(5, EnemyManager.activeEnemies.Count);

        e[0].Death();
        Assert.Empty(EnemyManager.enemyList);
        Assert.Empty(EnemyManager.activeEnemies);
    }
}
