using System.Text.RegularExpressions;

namespace Knucklebone.Game.Tests;

/// <summary>
/// The smallest street that content/README.md offers to copy ("Authoring a level") is a level that plays:
/// the fighter lands at the spawn point, the walls hold, the camera keeps to its limits. The scene is taken
/// from the README itself, so the guide cannot drift away from what the game accepts.
/// </summary>
public sealed partial class ReadmeLevelTests : IDisposable
{
    readonly string contentCopy = Path.Combine(Path.GetTempPath(), "knucklebone-readme-" + Guid.NewGuid().ToString("N"));
    readonly GameWorld world;

    public ReadmeLevelTests()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        CopyFolder(content, contentCopy);
        File.WriteAllText(Path.Combine(contentCopy, "scenes", "Alley.json"), ExampleBlock(File.ReadAllText(Path.Combine(content, "README.md")), "scenes/Alley.json"));
        world = new GameWorld(contentRoot: contentCopy);
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(contentCopy, recursive: true);
    }

    [GeneratedRegex(@"```jsonc\n// (?<file>[^\n]+)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsoncBlock();

    /// <summary>The README's fenced block whose first line names <paramref name="file"/>.</summary>
    static string ExampleBlock(string readme, string file)
    {
        foreach (Match m in JsoncBlock().Matches(readme))
            if (m.Groups["file"].Value == file) return m.Groups["body"].Value;
        throw new InvalidOperationException($"content/README.md has no ```jsonc block starting with \"// {file}\"");
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    [Fact]
    public void The_readme_street_spawns_the_fighter_on_its_floor_keeps_it_between_the_walls_and_the_camera_within_its_limits()
    {
        EnemyManager.enemyList.Clear();
        EnemyManager.activeEnemies.Clear();
        world.LoadScene("Alley");
        world.StepSeconds(2f);

        var player = GameObject.FindWithTag(UnitTags.Player)!;
        Assert.True(player.IsAlive(), "no fighter was spawned");
        var spawn = EngineObject.FindObjectOfType<PlayerSpawnPoint>()!;
        Assert.Equal(spawn.transform.position.X, player.transform.position.X, 0.05f);
        Assert.InRange(player.transform.position.Y, -0.1f, 0.1f);
        var follow = EngineObject.FindObjectOfType<CameraFollow>()!;
        Assert.Equal((13f, -13f), (follow.MinLeft, follow.MaxRight));
        Assert.NotNull(EngineObject.FindObjectOfType<UIManager>());

        // Walk to the far right end (toward -X): the end wall stops the fighter and the camera stops at its limit.
        world.Input.SetKey(KeyCode.RightArrow, true);
        world.StepSeconds(15f);
        Assert.InRange(player.transform.position.X, -20f, -18.5f);
        Assert.InRange(player.transform.position.Y, -0.1f, 0.1f);
        Assert.Equal(-13f, follow.transform.position.X, 0.1f);

        // Into the front wall (toward the camera, +Z): the street's edge holds.
        world.Input.SetKey(KeyCode.RightArrow, false);
        world.Input.SetKey(KeyCode.DownArrow, true);
        world.StepSeconds(5f);
        Assert.InRange(player.transform.position.Z, 2.5f, 4.0f);

        Assert.Empty(world.Log.Messages(LogLevel.Error));
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }
}
