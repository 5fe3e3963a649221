namespace Knucklebone.Game.Tests;

/// <summary>The training street's camera while the fighter jumps: the street stays in the picture.</summary>
public sealed class CameraJumpTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_jump_keeps_the_street_under_the_fighter_in_the_picture()
    {
        EnemyManager.enemyList.Clear();
        EnemyManager.activeEnemies.Clear();
        world.LoadScene("Training");
        world.StepSeconds(1f);
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var camera = Camera.main!;
        var floor = player.transform.position.Y;

        world.Tap(KeyCode.Space);
        var highest = 0f;
        var lowestFloorOnScreen = float.MaxValue;
        var highestHeadOnScreen = 0f;
        for (var frame = 0; frame < 90; frame++)
        {
            world.Step();
            highest = MathF.Max(highest, player.transform.position.Y - floor);
            // The street under the fighter, a metre in front of it (toward the camera), as the camera sees it.
            var street = new Vector3(player.transform.position.X, floor, player.transform.position.Z + 1f);
            var onScreen = camera.WorldToScreenPoint(street, 1280, 720);
            lowestFloorOnScreen = MathF.Min(lowestFloorOnScreen, onScreen.Y);
            // The top of the head, as high as the fighter rises.
            var head = camera.WorldToScreenPoint(player.transform.position + new Vector3(0f, 1.8f, 0f), 1280, 720);
            highestHeadOnScreen = MathF.Max(highestHeadOnScreen, head.Y);
        }
        Assert.True(highest > 1f, $"the jump only rose {highest:0.00} m");
        // A tenth of the picture of street below the fighter at all times, and the head never cut off.
        Assert.True(lowestFloorOnScreen > 72f, $"the street under the fighter fell to {lowestFloorOnScreen:0} px from the bottom");
        Assert.True(highestHeadOnScreen < 720f, $"the head rose to {highestHeadOnScreen:0} px, off the top of the picture");
    }
}
