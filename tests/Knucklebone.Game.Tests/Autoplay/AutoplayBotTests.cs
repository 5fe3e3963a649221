/*
 * Plays whole streets with the autoplay bot and checks how the runs end. Each test builds a
 * BotStreet from a seed. Most drive it through a BotRun, whose Play advances the game up to a time
 * limit and whose tally holds the result; one lets the host run alone, to show that the autoplay
 * setting by itself starts and ends the play. The last test compares two runs of one seed as text,
 * so any difference in the dumped state fails it.
 */
using System.Text.Json;

namespace Knucklebone.Game.Tests;

/// <summary>The autoplay bot plays a whole street of waves by itself, headless, the same way for the same seed.</summary>
public sealed class AutoplayBotTests
{
    [Fact]
    public void The_bot_clears_a_street_of_three_waves_and_the_win_screen_opens()
    {
        using var street = new BotStreet(seed: 1, autoplay: true);
        var run = new BotRun(street.World);

        // The limit is in game seconds. The run's own description is the failure message, here and
        // below, to show where the bot got stuck.
        Assert.True(run.Play(maxSeconds: 240f), run.ToString());

        Assert.Equal(LevelRunTally.Cleared, run.Tally.Outcome);
        Assert.Equal((3, 3), (run.Tally.WavesCleared, run.Tally.WaveCount));
        Assert.True(run.Tally.HpLeft > 0, run.ToString());
        Assert.True(run.Tally.TimeTaken > 0f, run.ToString());
        Assert.True(BotView.ScreenShown("LevelComplete"), run.ToString());
        Assert.True(run.HandOuts >= 3, run.ToString());
        Assert.Empty(run.Faults);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_started_to_play_itself_plays_the_street_to_its_end_and_stops_and_any_other_run_presses_no_key(bool autoplay)
    {
        using var street = new BotStreet(seed: 1, autoplay);
        var world = street.World;
        // No BotRun is made here, so any key press has to come from the run's own autoplay
        // setting.
        world.Host.Run(60 * 240);

        if (autoplay)
        {
            Assert.True(world.Runtime.QuitRequested, "the run did not end with the level");
            Assert.True(BotView.ScreenShown("LevelComplete"));
            Assert.Contains(world.Log.Messages(LogLevel.Info), m => m.StartsWith("Autoplay: the level is cleared: 3 of 3 waves in ", StringComparison.Ordinal));
        }
        else
        {
            // Nobody pressed a key; the enemies had their way.
            Assert.False(world.Runtime.QuitRequested);
            // Without autoplay not a single key change may be written, which is stricter than
            // checking that the level was not cleared.
            Assert.Equal(0, world.Input.EdgesWritten);
            Assert.False(BotView.ScreenShown("LevelComplete"));
        }
    }

    [Fact]
    public void A_fighter_carried_past_the_next_waves_trigger_by_the_fight_walks_back_into_it()
    {
        using var street = new BotStreet(seed: 1, autoplay: true);
        var world = street.World;
        world.StepSeconds(1f);
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>()!;
        // Loops over a copy, because a death may change the wave's enemy list during the loop.
        foreach (var enemy in waves.EnemyWaves[0].EnemyList.ToArray()) UnitDeath.Kill(enemy);
        // The wave system needs a frame to notice the deaths and move from wave 0 to wave 1.
        world.Step();
        Assert.Equal(1, waves.currentWave);
        // Wave 0's box (x 12) is now the trigger of wave 1; the fighter stands beyond it, toward screen right.
        GameObject.FindWithTag(UnitTags.Player)!.transform.position = new Vector3(9f, 0.02f, 0f);

        var run = new BotRun(world);
        // The result is not checked: six seconds are meant only for walking back into the trigger,
        // not for finishing the street.
        run.Play(maxSeconds: 6f);
        Assert.True(waves.EnemyWaves[1].EnemyList.TrueForAll(e => e.activeSelf), $"wave 1 has not started; {run}");
    }

    [Fact]
    public void Two_runs_with_one_seed_play_out_the_same()
    {
        // Each call builds its own street, so nothing carries over from the first run to the
        // second.
        Assert.Equal(PlayFor(seed: 7, seconds: 20f), PlayFor(seed: 7, seconds: 20f));
    }

    /// <summary>The fight's state dump and the fighter's place after some seconds of play.</summary>
    static string PlayFor(int seed, float seconds)
    {
        using var street = new BotStreet(seed, autoplay: true);
        var run = new BotRun(street.World);
        run.Play(seconds);
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it; reading the buffer
        // any earlier could miss the end of the JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            // Writes its properties into the object opened above, so it has to stay between the
            // start and the end of that object.
            FightStateSection.Write(json, run.Tally);
            json.WriteString("fighter", run.Bot.View.PlayerPosition.ToString());
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
