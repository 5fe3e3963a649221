namespace Knucklebone.Game.Tests;

public sealed class HealthBarTests
{
    sealed record Bar(GameObject Root, Slider Slider, Text Name);

    static Bar MakeBar<T>(bool isPlayer) where T : Behaviour, new()
    {
        var root = new GameObject("Bar");
        var sliderObject = new GameObject("Slider");
        sliderObject.transform.SetParent(root.transform, false);
        var slider = sliderObject.AddComponent<Slider>();
        var name = root.AddComponent<Text>();
        root.SetActive(false);
        var bar = root.AddComponent<T>();
        switch (bar)
        {
            case UIHUDHealthBar hud: hud.HpSlider = slider; hud.nameField = name; hud.isPlayer = isPlayer; break;
            case HealthBar plain: plain.HpSlider = slider; plain.nameField = name; plain.isPlayer = isPlayer; break;
        }
        root.SetActive(true);
        return new Bar(root, slider, name);
    }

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
        health.SubstractHealth(5);
        Assert.Equal(0.75f, bar.Slider.value, 4);
    }
}
