namespace Knucklebone.Game.Tests;

/// <summary>A test of the whole campaign: skipped while the build list still lacks one of Levels 1 to 8.</summary>
public sealed class WholeCampaignFactAttribute : FactAttribute
{
    public WholeCampaignFactAttribute()
    {
        var project = ProjectSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "project.json"));
        var scenes = project.BuildScenes;
        for (var index = LevelNames.FirstLevelBuildIndex; index <= LevelNames.LastLevelBuildIndex; index++)
            if (index >= scenes.Count || scenes[index].Length == 0)
            {
                Skip = $"the build list has no level at index {index} yet";
                return;
            }
    }
}

/// <summary>
/// The campaign from a fresh store: each level is won by beating its enemies down through their own death path
/// (and walking into each wave's trigger), its win screen names it and unlocks the next level in the level
/// selection, Next loads that level, and the eighth ends on "Level 8 Clear" with Home only.
/// </summary>
public sealed class CampaignProgressionTests : IDisposable
{
    readonly MenuWorld world = new();

    public void Dispose() => world.Dispose();

    [WholeCampaignFact]
    public void From_a_fresh_store_each_level_won_unlocks_the_next_and_next_loads_it_up_to_level_8_clear()
    {
        Assert.False(Prefs.HasKey(LevelNames.LevelAtKey));
        OpenSelection();
        AssertUnlockedUpTo(1);
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        Assert.True(world.StepUntil(() => world.ActiveIndex == LevelNames.FirstLevelBuildIndex, 60 * 10), "Level 1 never loaded");

        for (var level = 1; level <= 8; level++)
        {
            var index = level + 1;
            var win = WinLevel(level);
            Assert.Equal($"Level {level} Clear", win.levelno!.text);
            var next = win.nextButton!;
            if (level == 8)
            {
                Assert.False(next.gameObject.activeInHierarchy, "the last level offers a next one");
                Assert.Equal(LevelNames.LastLevelBuildIndex, Prefs.GetInt(LevelNames.LevelAtKey));
                break;
            }

            Assert.Equal(index + 1, Prefs.GetInt(LevelNames.LevelAtKey));
            Assert.True(next.interactable, $"Level {level}'s win screen cannot go on");
            world.Click(next.gameObject);
            Assert.True(world.StepUntil(() => world.ActiveIndex == index + 1, 60 * 5), $"Next after Level {level} loaded nothing");

            // Home, and the level selection offers the level just reached, and no further.
            OpenSelection();
            AssertUnlockedUpTo(level + 1);
            world.Click($"MainMenu/LevelSelection/Panel/Level{level + 1}");
            Assert.True(world.StepUntil(() => world.ActiveIndex == index + 1, 60 * 10), $"the selection never loaded Level {level + 1}");
        }

        OpenSelection();
        AssertUnlockedUpTo(8);
    }

    void OpenSelection()
    {
        world.OpenMenu();
        world.Click("MainMenu/MenuButtons/Phone/Play");
        Assert.True(world.Selection.gameObject.activeSelf);
    }

    void AssertUnlockedUpTo(int level)
    {
        var selection = world.Selection;
        for (var l = 1; l <= 8; l++)
        {
            Assert.Equal(l > level, selection.locked[l - 1]!.activeSelf);
            Assert.Equal(l <= level, selection.LevelButton(l - 1)!.interactable);
        }
    }

    /// <summary>
    /// Plays the loaded level to its win screen: every enemy that has come into the fight is brought down through
    /// its hit points (the game's own "Death" path), and the fighter steps into each cleared wave's trigger.
    /// </summary>
    GameWin WinLevel(int level)
    {
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>();
        Assert.True(waves is not null, $"Level {level} has no waves");
        var won = world.StepUntil(() =>
        {
            BeatEveryoneInTheFight();
            StepIntoTheNextWave(waves!);
            return BotView.ScreenShown("LevelComplete");
        }, 60 * 60 * 15);
        var player = GameObject.FindWithTag(UnitTags.Player);
        Assert.True(won, $"Level {level} was not won: wave {waves!.currentWave} of {waves.EnemyWaves.Length}, the fighter {(player.IsAlive() ? "standing" : "gone")}");
        return UIManager.instance!.UIMenus.Single(s => s.UI_Name == "LevelComplete").UI_Gameobject!.GetComponent<GameWin>()!;
    }

    static void BeatEveryoneInTheFight()
    {
        foreach (var enemy in EnemyManager.enemyList.ToArray())
        {
            if (!enemy.IsAlive() || !enemy.activeInHierarchy) continue;
            var ai = enemy.GetComponent<EnemyAIBase>();
            var health = enemy.GetComponent<HealthSystem>();
            if (ai is null || ai.isDead || health is null || health.CurrentHp <= 0) continue;
            health.SubstractHealth(health.CurrentHp);
        }
    }

    static void StepIntoTheNextWave(EnemyWaveSystem waves)
    {
        var cleared = waves.currentWave - 1;
        if (cleared < 0 || cleared >= waves.EnemyWaves.Length - 1) return;
        var box = waves.EnemyWaves[cleared].AreaCollider;
        if (!box.IsAlive() || !box.enabled || !box.isTrigger) return;
        var player = GameObject.FindWithTag(UnitTags.Player);
        if (!player.IsAlive()) return;
        var inside = box.bounds.center;
        player.transform.position = new Vector3(inside.X, 0.02f, inside.Z);
    }
}
