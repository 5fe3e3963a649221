/*
 * Checks two health-bar components, UIHUDHealthBar and HealthBar, against units whose HealthSystem
 * announces its changes. MakeBar wires a slider and a name field to one of them, and Boss puts a
 * named ten-point enemy into the world. The tests then deal damage, step game time and read the
 * slider, its active flag and the name. Most build the bar before the fighter so that it hears the
 * first announcement; one opens it late on purpose, and one carries it through a scene reload.
 */
namespace Knucklebone.Game.Tests;

public sealed class HealthBarTests
{
    sealed record Bar(GameObject Root, Slider Slider, Text Name);

    /// <summary>
    /// A T that is neither of the two bar types would come back unwired, with no error.
    /// </summary>
    static Bar MakeBar<T>(bool isPlayer, bool open = true) where T : Behaviour, new()
    {
        var root = new GameObject("Bar");
        var sliderObject = new GameObject("Slider");
        sliderObject.transform.SetParent(root.transform, false);
        var slider = sliderObject.AddComponent<Slider>();
        var name = root.AddComponent<Text>();
        // Switched off before the bar is added, so the slider, name field and isPlayer are in
        // place by the time the root opens. With open false the bar stays closed until the test
        // opens it.
        root.SetActive(false);
        var bar = root.AddComponent<T>();
        switch (bar)
        {
            case UIHUDHealthBar hud: hud.HpSlider = slider; hud.nameField = name; hud.isPlayer = isPlayer; break;
            case HealthBar plain: plain.HpSlider = slider; plain.nameField = name; plain.isPlayer = isPlayer; break;
        }
        root.SetActive(open);
        return new Bar(root, slider, name);
    }

    /// <summary>
    /// Ten maximum points make each point of damage worth 0.1 on the slider. The step lets the unit
    /// start before the caller hurts it.
    /// </summary>
    static HealthSystem Boss(GameWorld world, string tag, string enemyName)
    {
        var unit = CombatRig.Unit(tag);
        unit.AddComponent<EnemyAI>().enemyName = enemyName;
        var health = unit.AddComponent<HealthSystem>();
        health.MaxHp = health.CurrentHp = 10;
        world.Step();
        return health;
    }

    [Fact]
    public void The_boss_bar_shows_the_boss_and_hides_two_seconds_after_it_falls()
    {
        using var world = new GameWorld();
        var bar = MakeBar<UIHUDHealthBar>(isPlayer: false);
        world.Step(2);
        Assert.False(bar.Slider.gameObject.activeSelf); // starts hidden

        var boss = Boss(world, "Boss", "Big Sal");
        boss.SubstractHealth(4);
        Assert.True(bar.Slider.gameObject.activeSelf);
        Assert.Equal(0.6f, bar.Slider.value, 4);
        Assert.Equal("Big Sal", bar.Name.text);

        // Takes the last 6 points. The checks at 1.9 s and 1.9 + 0.2 = 2.1 s sit on either side of
        // the two-second hide.
        boss.SubstractHealth(6);
        world.StepSeconds(1.9f);
        Assert.True(bar.Slider.gameObject.activeSelf);
        world.StepSeconds(0.2f);
        Assert.False(bar.Slider.gameObject.activeSelf);
        Assert.Equal("", bar.Name.text);
    }

    [Theory]
    [InlineData("Boss", true)]
    [InlineData("BossL1", true)]
    [InlineData("Female", true)]
    [InlineData("BossL3", true)]
    [InlineData("Boss8", true)]
    [InlineData("Enemy", false)]
    [InlineData("Ninja", false)]
    [InlineData("Armour", false)]
    public void The_enemy_bar_appears_only_for_named_fighters(string tag, bool shown)
    {
        using var world = new GameWorld();
        var bar = MakeBar<HealthBar>(isPlayer: false);
        world.Step();
        Assert.False(bar.Slider.gameObject.activeSelf);
        Assert.False(bar.Name.enabled);

        var unit = Boss(world, tag, "Rosa");
        unit.SubstractHealth(5);
        Assert.Equal(shown, bar.Slider.gameObject.activeSelf);
        Assert.Equal(shown, bar.Name.enabled);
        Assert.Equal(shown ? "Rosa" : "", bar.Name.text);
        if (shown) Assert.Equal(0.5f, bar.Slider.value, 4);

        // The second 5 points kill the unit. For a tag that has no bar, the same checks prove that
        // a death does not bring one up.
        unit.SubstractHealth(5);
        world.StepSeconds(1.9f);
        Assert.Equal(shown, bar.Slider.gameObject.activeSelf);
        world.StepSeconds(0.2f);
        Assert.False(bar.Slider.gameObject.activeSelf);
        Assert.Equal("", bar.Name.text);
    }

    [Fact]
    public void The_player_bar_follows_only_the_player()
    {
        using var world = new GameWorld();
        var bar = MakeBar<HealthBar>(isPlayer: true);
        var player = CombatRig.Unit("Player", layer: "Player");
        var health = player.AddComponent<HealthSystem>();
        world.Step();
        Assert.True(bar.Slider.gameObject.activeSelf);
        Assert.Equal(1f, bar.Slider.value);

        Boss(world, "Boss", "Sal").SubstractHealth(5);
        Assert.Equal(1f, bar.Slider.value);
        // No maximum is set for this player, so the default of 20 applies: 15 / 20 = 0.75.
        health.SubstractHealth(5);
        Assert.Equal(0.75f, bar.Slider.value, 4);
    }

    /// <summary>
    /// Turns the type name in the theory data into a type argument; a name other than HealthBar
    /// gives a UIHUDHealthBar.
    /// </summary>
    static Bar MakeBar(string kind, bool isPlayer, bool open = true)
        => kind == nameof(HealthBar) ? MakeBar<HealthBar>(isPlayer, open) : MakeBar<UIHUDHealthBar>(isPlayer, open);

    [Theory]
    [InlineData(nameof(HealthBar))]
    [InlineData(nameof(UIHUDHealthBar))]
    public void A_player_bar_that_opens_after_the_fighter_appeared_shows_its_hit_points(string kind)
    {
        using var world = new GameWorld();
        var bar = MakeBar(kind, isPlayer: true, open: false);
        var health = CombatRig.Unit("Player", layer: "Player").AddComponent<HealthSystem>();
        health.CurrentHp = 5;
        world.Step(2); // its first announcement goes unheard

        // No change is announced from here on, so the bar has to read the points itself as it
        // opens: 5 of the default 20 is 0.25.
        bar.Root.SetActive(true);
        Assert.Equal(0.25f, bar.Slider.value, 4);
    }

    [Theory]
    [InlineData(nameof(HealthBar))]
    [InlineData(nameof(UIHUDHealthBar))]
    public void A_boss_bar_that_outlives_a_reload_forgets_the_boss_of_the_last_attempt(string kind)
    {
        using var world = new StageWorld();
        world.EnterScene(2);
        var bar = MakeBar(kind, isPlayer: false);
        // Keeps the bar through the second EnterScene, which is what lets an old name or a pending
        // hide carry over.
        EngineObject.DontDestroyOnLoad(bar.Root);
        world.Step(2);
        // Leaves the points at their default of 20, so the 20 damage below kills at once.
        HealthSystem Boss(string enemyName)
        {
            var unit = CombatRig.Unit("Boss");
            unit.AddComponent<EnemyAI>().enemyName = enemyName;
            var health = unit.AddComponent<HealthSystem>();
            world.Step();
            return health;
        }
        Boss("Big Sal").SubstractHealth(20); // a hide is due in 2 s

        world.EnterScene(2);
        world.Step();
        Assert.False(bar.Slider.gameObject.activeSelf);
        Assert.Equal("", bar.Name.text);

        Boss("Rosa").SubstractHealth(1);
        // Waits past the 2 s after which the first boss's hide would have fired; one point of
        // damage leaves the new boss alive, so no hide of its own is due.
        world.StepSeconds(2.5f);
        Assert.True(bar.Slider.gameObject.activeSelf, "the last attempt's hide took down the new boss");
        Assert.Equal("Rosa", bar.Name.text);
    }
}
