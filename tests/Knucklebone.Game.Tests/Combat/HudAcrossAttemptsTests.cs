/*
 * Plays the Training scene through restarts and reads the bars on the surviving HUD. LoadTraining
 * starts an attempt; DieAndRestart ends it by way of the game-over screen, while another test
 * reloads from the pause panel. The tests fetch a bar once and go on reading that same object
 * after the reload, so whatever it kept from the earlier attempt would show.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// The HUD belongs to the screen manager, which outlives every reload of the level: its bars must show the
/// fighters of the attempt being played, never the last attempt's.
/// </summary>
public sealed class HudAcrossAttemptsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no two tests share a world.
    /// </summary>
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Closed objects are searched too, because the HUD may not be open when the bar is looked up.
    /// </summary>
    static UIHUDHealthBar Bar(bool isPlayer)
    {
        foreach (var bar in UIManager.instance!.GetComponentsInChildren<UIHUDHealthBar>(includeInactive: true))
            if (bar.isPlayer == isPlayer) return bar;
        throw new InvalidOperationException("no such bar on the HUD");
    }

    /// <summary>
    /// Looks at the whole parent chain, so a slider that is on under a closed HUD does not count as
    /// shown.
    /// </summary>
    static bool Shown(UIHUDHealthBar bar) => bar.HpSlider!.gameObject.activeInHierarchy;

    /// <summary>The HUD's bar for named enemies and bosses.</summary>
    static HealthBar EnemyBar()
    {
        foreach (var bar in UIManager.instance!.GetComponentsInChildren<HealthBar>(includeInactive: true))
            if (!bar.isPlayer) return bar;
        throw new InvalidOperationException("no enemy bar on the HUD");
    }

    static bool Shown(HealthBar bar) => bar.HpSlider!.gameObject.activeInHierarchy;

    void LoadTraining()
    {
        // These lists are static and would otherwise carry enemies over from an earlier test in
        // the same process.
        EnemyManager.enemyList.Clear();
        EnemyManager.activeEnemies.Clear();
        world.LoadScene("Training");
        world.Step(3);
    }

    /// <summary>
    /// Ten points, so that 2 damage reads 0.8 on the bar. The step lets the unit start before it is
    /// hurt.
    /// </summary>
    HealthSystem Boss()
    {
        var unit = CombatRig.Unit(UnitTags.Boss, new Vector3(-3, 0, 0));
        unit.AddComponent<EnemyAI>().enemyName = "Big Sal";
        var health = unit.AddComponent<HealthSystem>();
        health.MaxHp = health.CurrentHp = 10;
        world.Step();
        return health;
    }

    /// <summary>The fighter falls, and the game-over screen's Restart loads the street again.</summary>
    void DieAndRestart()
    {
        GameObject.FindWithTag(UnitTags.Player)!.GetComponent<HealthSystem>()!.SubstractHealth(1000);
        var gameOver = UIManager.instance!.GetComponentInChildren<Gameover>(includeInactive: true)!;
        // Waits up to 600 frames, 10 s at 60 frames a second, because the screen does not open in
        // the frame of the death.
        Assert.True(world.StepUntil(() => gameOver.gameObject.activeInHierarchy, 600), "no game-over screen");
        gameOver.Onrestart();
        world.Step(3);
    }

    [Fact]
    public void After_a_restart_the_player_bar_shows_the_fresh_fighter_at_once()
    {
        LoadTraining();
        var bar = Bar(isPlayer: true);
        Assert.Equal(1f, bar.HpSlider!.value);

        DieAndRestart();
        Assert.True(bar.gameObject.activeInHierarchy, "the HUD is not back");
        var fighter = GameObject.FindWithTag(UnitTags.Player)!.GetComponent<HealthSystem>()!;
        // A fresh fighter has the full 20 points, so a bar still at the dead fighter's 0 would
        // fail the next check.
        Assert.Equal(20, fighter.CurrentHp);
        Assert.Equal(1f, bar.HpSlider.value);
        Assert.Equal("Brawler", bar.nameField!.text);
    }

    [Fact]
    public void The_boss_bar_of_one_attempt_is_gone_after_a_restart()
    {
        LoadTraining();
        var bar = EnemyBar();
        // Leaves the boss alive with 7 points, so no hide is pending and only the restart can
        // clear the bar.
        Boss().SubstractHealth(3);
        Assert.True(Shown(bar));

        DieAndRestart();
        Assert.False(Shown(bar));
        Assert.Equal("", bar.nameField!.text);
    }

    [Fact]
    public void A_reload_from_the_pause_panel_clears_the_boss_bar_and_a_hide_left_pending_does_not_hide_the_next_boss()
    {
        LoadTraining();
        var bar = EnemyBar();
        Boss().SubstractHealth(10); // hides 2 s from now, unless the level is gone by then
        PauseScreen.Find()!.Onrestart();
        world.Step(3);
        Assert.False(Shown(bar));

        Boss().SubstractHealth(2);
        // Goes past the 2 s of the first boss's hide. The new boss lives on with 8 of 10 points,
        // so its bar must still be up.
        world.StepSeconds(2.5f);
        Assert.True(Shown(bar));
        Assert.Equal(0.8f, bar.HpSlider!.value, 4);
    }

    [Fact]
    public void The_portrait_is_the_drawn_face_unless_the_fighter_brings_its_own_picture()
    {
        LoadTraining();
        var bar = Bar(isPlayer: true);
        Assert.True(bar.drawnPortrait!.activeInHierarchy);
        Assert.Null(bar.playerPortrait!.sprite);

        var picture = new Sprite { name = "Face" };
        GameObject.FindWithTag(UnitTags.Player)!.GetComponent<HealthSystem>()!.HUDPortrait = picture;
        // Showing the HUD again makes the bar read the portrait, which was set after the bar had
        // first opened.
        UIManager.instance!.ShowMenu("HUD");
        Assert.Same(picture, bar.playerPortrait.sprite);
        Assert.False(bar.drawnPortrait.activeSelf);
    }
}
