/*
 * Loads both shop scenes at different window shapes and projects the stage's position through its
 * view to see where it lands on screen.
 */
namespace Knucklebone.Game.Tests.Wardrobe;

/// <summary>The shop stages hold their place across the screen on wide and tablet-shaped windows.</summary>
public sealed class StageAnchorTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("Shop", 1920, 1080)]
    [InlineData("Shop", 1024, 768)]
    [InlineData("ShopScene", 1024, 768)]
    [InlineData("ShopScene", 2560, 1080)]
    public void The_stage_stands_where_the_scene_puts_it_across_the_screen(string scene, int width, int height)
    {
        var screen = RenderSystem.Of(world.Runtime)!;
        // Set before the scene loads, so the stage is placed for this window from the start.
        screen.ScreenWidth = width;
        screen.ScreenHeight = height;
        world.LoadScene(scene);
        world.Step(2);

        var stage = EngineObject.FindObjectOfType<StageAnchor>()!;
        var seen = stage.view!.WorldToViewportPoint(stage.transform.position);
        // Across, the position must match to three decimals; the height only has to fall in the
        // lower half.
        Assert.Equal(stage.viewportX, seen.X, 3);
        Assert.InRange(seen.Y, 0.05f, 0.5f);
        Assert.Equal(0f, stage.transform.position.Y, 3);
    }
}
