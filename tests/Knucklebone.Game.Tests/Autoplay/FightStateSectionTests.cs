/*
 * Checks the JSON that FightStateSection writes by parsing it back and reading its properties. One
 * test has the bot play BotStreet in two stretches on the same BotRun, taking a section early in
 * wave 0 and another once the level is cleared. The other test writes the section with no run and
 * no waves, to pin down what is still written then.
 */
using System.Text.Json;

namespace Knucklebone.Game.Tests;

/// <summary>The state dump's fight section: the waves, what the run came to, the attackers and every enemy in play.</summary>
public sealed class FightStateSectionTests
{
    /// <summary>
    /// Only the tally is passed in; the attackers and enemies come from the game's current state,
    /// so call this while the world under test is still up and at the frame to be examined.
    /// </summary>
    static JsonElement Section(LevelRunTally? run)
    {
        using var buffer = new MemoryStream();
        // This inner block ends before the buffer is read because disposing the writer flushes its
        // pending bytes; read sooner, the JSON could be cut short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            // The section writes named properties, which are valid only inside an open object.
            json.WriteStartObject();
            FightStateSection.Write(json, run);
            json.WriteEndObject();
        }
        // Clone gives an element that does not depend on the document it was parsed from.
        return JsonDocument.Parse(buffer.ToArray()).RootElement.Clone();
    }

    [Fact]
    public void Mid_fight_it_lists_each_enemy_and_the_attackers_and_at_the_end_the_level_complete_with_the_run()
    {
        using var street = new BotStreet(seed: 2, autoplay: true);
        var run = new BotRun(street.World);
        // Wave 0 is under way once its two enemies have come in and been handed their tactics.
        run.Play(maxSeconds: 3f);

        var mid = Section(run.Tally);
        var waves = mid.GetProperty("waves");
        // The current wave is a zero-based index, so the first of three is 0.
        Assert.Equal(0, waves.GetProperty("current").GetInt32());
        Assert.Equal(3, waves.GetProperty("count").GetInt32());
        Assert.False(waves.GetProperty("levelComplete").GetBoolean());
        Assert.Equal(LevelRunTally.Playing, waves.GetProperty("outcome").GetString());
        Assert.Equal(JsonValueKind.Null, waves.GetProperty("timeTaken").ValueKind);
        Assert.Equal(2, mid.GetProperty("maxAttackers").GetInt32());
        // Both enemies of the wave may engage, since the scene's limit is 2; this is also why each
        // one's tactic is expected to be ENGAGE below.
        Assert.Equal(2, mid.GetProperty("attackers").GetInt32());

        // The bruiser and the knife thrower of wave 0, in the order they came in.
        var enemies = mid.GetProperty("enemies");
        Assert.Equal(2, enemies.GetArrayLength());
        var names = new List<string?>();
        foreach (var enemy in enemies.EnumerateArray())
        {
            names.Add(enemy.GetProperty("name").GetString());
            Assert.StartsWith("Enemy ", enemy.GetProperty("object").GetString());
            Assert.Equal("EnemyAI", enemy.GetProperty("type").GetString());
            Assert.Equal(UnitTags.Enemy, enemy.GetProperty("tag").GetString());
            Assert.Equal(3, enemy.GetProperty("position").GetArrayLength());
            Assert.True(Enum.TryParse<UNITSTATE>(enemy.GetProperty("state").GetString(), out _));
            Assert.Equal(nameof(ENEMYTACTIC.ENGAGE), enemy.GetProperty("tactic").GetString());
            Assert.InRange(enemy.GetProperty("hp").GetInt32(), 1, enemy.GetProperty("maxHp").GetInt32());
        }
        // Sorting makes the comparison independent of the order of the list. These names are
        // separate from the scene's object names, which start with "Enemy ".
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(["Blade", "Bruiser"], names);

        // BotRun counts frames across calls, so the limit includes the first stretch: 240 s is
        // 14400 frames in all, of which up to 180 are already used.
        Assert.True(run.Play(maxSeconds: 240f), run.ToString());
        var end = Section(run.Tally);
        waves = end.GetProperty("waves");
        // One past the last wave index, 2, once all three are cleared.
        Assert.Equal(3, waves.GetProperty("current").GetInt32());
        Assert.True(waves.GetProperty("levelComplete").GetBoolean());
        Assert.Equal(LevelRunTally.Cleared, waves.GetProperty("outcome").GetString());
        Assert.Equal(3, waves.GetProperty("wavesCleared").GetInt32());
        Assert.True(waves.GetProperty("timeTaken").GetSingle() > 10f);
        Assert.Equal(run.Tally.HpLeft, waves.GetProperty("hpLeft").GetInt32());
        Assert.Equal(0, end.GetProperty("attackers").GetInt32());
        Assert.Equal(0, end.GetProperty("enemies").GetArrayLength());
    }

    [Fact]
    public void A_scene_without_waves_writes_none_and_no_enemies()
    {
        using var world = new GameWorld();
        world.Step();
        var section = Section(null);
        Assert.Equal(JsonValueKind.Null, section.GetProperty("waves").ValueKind);
        Assert.Equal(0, section.GetProperty("attackers").GetInt32());
        // With no wave system in the scene the limit reads 3, not the 2 that BotStreet sets.
        Assert.Equal(3, section.GetProperty("maxAttackers").GetInt32());
        Assert.Equal(0, section.GetProperty("enemies").GetArrayLength());
    }
}
