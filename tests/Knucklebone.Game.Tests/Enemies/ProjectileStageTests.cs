namespace Knucklebone.Game.Tests;

/// <summary>The test stage for thrown things is played by hand: the fighter there answers the keys and shows its bar.</summary>
public sealed class ProjectileStageTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_fighter_on_the_projectile_stage_walks_and_its_health_bar_is_shown()
    {
        world.LoadScene("ProjectileStage");
        world.Step();
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var startX = player.transform.position.X;

        world.Input.SetKey(KeyCode.RightArrow, true);
        world.StepSeconds(0.5f);
        world.Input.SetKey(KeyCode.RightArrow, false);

        Assert.True(player.transform.position.X < startX - 0.3f, $"the fighter stayed at x = {player.transform.position.X}");
        var bar = GameObject.FindObjectOfType<UIHUDHealthBar>();
        Assert.True(bar.IsAlive() && bar!.gameObject.activeInHierarchy, "no player health bar on screen");
    }
}
