namespace Knucklebone.Game.Tests;

/// <summary>The training street's weapons as the fighter holds and swings them.</summary>
public sealed class WeaponInHandTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    // pickup, the far end of the weapon's mesh (in its own space)
    [InlineData("BatPickup", 0.8f)]
    [InlineData("BottlePickup", 0.3f)]
    public void A_weapon_stands_up_from_the_fist_at_rest_and_reaches_out_in_front_in_the_swing(string pickupName, float length)
    {
        EnemyManager.enemyList.Clear();
        EnemyManager.activeEnemies.Clear();
        world.LoadScene("Training");
        world.Step();
        var player = GameObject.FindWithTag(UnitTags.Player)!;
        var combat = player.GetComponent<PlayerCombat>()!;
        var pickup = GameObject.Find(pickupName)!;
        player.transform.position = pickup.transform.position + new Vector3(0.6f, 0.02f, 0f);
        world.Step(5);
        world.Input.SetKey(KeyCode.RightArrow, true);
        world.Step(2);
        world.Input.SetKey(KeyCode.RightArrow, false);
        world.Step(20);
        world.Tap(KeyCode.J);
        world.StepSeconds(1f);
        var held = combat.currentWeapon?.playerHandPrefab;
        Assert.True(held.IsAlive(), "the weapon was not picked up");

        Vector3 Tip() => held.transform.TransformPoint(new Vector3(0f, length, 0f));
        var hand = combat.weaponBone!.position;
        Assert.True(Tip().Y > hand.Y + length * 0.5f, $"at rest the tip is at {Tip().Y:0.00} m, the fist at {hand.Y:0.00} m");

        // The street runs along X and the facing's value is the sign of the way ahead (right = −1 = world −X).
        var ahead = new Vector3((int)combat.currentDirection, 0f, 0f);
        Assert.NotEqual(0f, ahead.X);
        world.Tap(KeyCode.J);
        var reach = 0f;
        for (var frame = 0; frame < 36; frame++)
        {
            world.Step();
            reach = MathF.Max(reach, Vector3.Dot(Tip() - player.transform.position, ahead));
        }
        Assert.True(reach > 0.5f + length, $"the swing reaches only {reach:0.00} m in front");
    }
}
