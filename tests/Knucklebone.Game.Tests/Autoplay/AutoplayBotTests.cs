using Xunit.Abstractions;

namespace Knucklebone.Game.Tests;

public sealed class AutoplayBotTests
{
    readonly ITestOutputHelper output;

    public AutoplayBotTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_bot_clears_the_test_street()
    {
        using var street = new BotStreet(seed: 1);
        var world = street.World;
        var bot = new AutoplayBot(world.Input, seed: 1);
        var lastDoing = "";
        var frames = 0;
        while (!bot.Finished && frames < 60 * 240)
        {
            bot.Play();
            world.Step();
            frames++;
            if (bot.Doing != lastDoing || frames % 300 == 0)
            {
                var v = bot.View;
                var hp = v.Health.IsAlive() ? v.Health.CurrentHp : -1;
                output.WriteLine($"{frames,6} {bot.Doing,-18} wave {v.Waves.Current}/{v.Waves.Count} enemies {v.Enemies.Count} hp {hp} at {(v.HasPlayer ? v.PlayerPosition.ToString("F1", null) : "-")} {(v.HasPlayer ? v.PlayerState : default)}");
                lastDoing = bot.Doing;
            }
        }
        Assert.True(bot.Finished);
    }
}
