using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Knucklebone.Game.Tests;

/// <summary>
/// The boss blocks that content/README-bosses.md offers level authors, each placed as written in the smallest
/// street of content/README.md with the boss alone in the last wave: the boss walks his points, a scripted player
/// at the keys beats him, and the level is complete. The blocks are read from the README itself, so the guide
/// cannot drift away from what the game accepts.
/// </summary>
public sealed partial class BossBlockTests : IDisposable
{
    const float FightLimit = 150f;

    readonly string contentCopy = Path.Combine(Path.GetTempPath(), "knucklebone-bossblock-" + Guid.NewGuid().ToString("N"));
    GameWorld? world;

    public void Dispose()
    {
        world?.Dispose();
        if (Directory.Exists(contentCopy)) Directory.Delete(contentCopy, recursive: true);
    }

    [GeneratedRegex(@"```jsonc\n// (?<file>[^\n]+)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsoncBlock();

    static string ExampleBlock(string readme, string file)
    {
        foreach (Match m in JsoncBlock().Matches(readme))
            if (m.Groups["file"].Value == file) return m.Groups["body"].Value;
        throw new InvalidOperationException($"no ```jsonc block starting with \"// {file}\"");
    }

    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The README street with the boss block, one wave per slot before the boss's (none of them with enemies or a box), and the boss's wave.</summary>
    string Level(string block, string bossId, int bossWave)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var street = JsonNode.Parse(ExampleBlock(File.ReadAllText(Path.Combine(content, "README.md")), "scenes/Alley.json"), documentOptions: Lenient)!;
        var objects = street["objects"]!.AsArray();
        foreach (var o in JsonNode.Parse(ExampleBlock(File.ReadAllText(Path.Combine(content, "README-bosses.md")), block), documentOptions: Lenient)!.AsArray())
            objects.Add(o!.DeepClone());
        var waves = new JsonArray();
        for (var i = 0; i < bossWave; i++) waves.Add(null);
        waves.Add(new JsonObject
        {
            ["WaveName"] = "The boss",
            ["AreaCollider"] = new JsonObject { ["ref"] = "Areas/AreaBoss" },
            ["EnemyList"] = new JsonArray(new JsonObject { ["ref"] = "#" + bossId }),
        });
        objects.Add(new JsonObject { ["name"] = "Waves", ["components"] = new JsonArray(new JsonObject { ["type"] = "EnemyWaveSystem", ["EnemyWaves"] = waves }) });
        objects.Add(JsonNode.Parse("""
            { "name": "Areas", "children": [ { "name": "AreaBoss", "layer": "TriggerVolume", "position": [-16, 2, 0],
              "components": [ { "type": "BoxCollider", "enabled": false, "size": [1, 4, 8] } ] } ] }
            """));
        CopyFolder(content, contentCopy);
        File.WriteAllText(Path.Combine(contentCopy, "scenes", "BossBlock.json"), street.ToJsonString());
        return "BossBlock";
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    /// <summary>Block, the boss's id in it, his wave's index.</summary>
    public static TheoryData<string, string, int> Blocks => new()
    {
        { "bosses/MacheteBoss", "macheteBoss", 0 },
        { "bosses/GunnerBoss", "gunnerBoss", 0 },
        { "bosses/ChainBoss", "chainBoss", 0 },
        { "bosses/SuitBoss", "suitBoss", EnemyAIBase.Boss8Wave },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_readme_boss_block_in_the_readme_street_walks_his_points_and_is_beaten_and_the_level_completes(string block, string bossId, int bossWave)
    {
        var scene = Level(block, bossId, bossWave);
        world = new GameWorld(contentRoot: contentCopy);
        world.LoadScene(scene);
        world.Step();
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>()!;
        var boss = waves.EnemyWaves[bossWave].EnemyList.Single();
        Assert.True(world.StepUntil(() => boss.activeInHierarchy, 60), "his wave never brought him in");

        // Before the player comes near, a pattern boss walks to his first two points.
        if (boss.GetComponent<BossFighter>() is { } pattern)
        {
            Assert.True(world.StepUntil(() => Vector3.Distance(boss.transform.position, pattern.point2!.position) < 0.3f, 60 * 8),
                $"{bossId} never reached his second point");
        }

        var health = boss.GetComponent<HealthSystem>()!;
        var player = GameObject.FindWithTag(UnitTags.Player)!.GetComponent<HealthSystem>()!;
        var pilot = new BossFightPilot(world, boss);
        var start = Time.time;
        while (health.CurrentHp > 0 && player.CurrentHp > 0 && Time.time - start < FightLimit) pilot.Step();
        Assert.Equal(0, health.CurrentHp);
        Assert.True(player.CurrentHp > 0, "the scripted player was beaten");
        Assert.True(world.StepUntil(() => waves.currentWave == waves.EnemyWaves.Length, 300), "the level never completed");
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }
}
