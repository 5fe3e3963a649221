/*
 * Writes a small project to a temporary folder, loads its scene by name and checks the state after
 * one frame. The constructor prepares the folder and the world that reads it, and Dispose releases
 * both. The test covers what waves built in code do not: references resolved from JSON, a null
 * list entry, and enemies listed ahead of the wave system.
 */
namespace Knucklebone.Game.Tests;

/// <summary>A level's waves as a designer writes them in a scene file, loaded through the content loader.</summary>
public sealed class WaveSceneTests : IDisposable
{
    /// <summary>
    /// Both enemies share the name "Thug", so the waves refer to them by "#" and id. They come
    /// before "Waves" so that the test can catch an enemy waking before it is switched off.
    /// </summary>
    const string Scene = """
        {
          "objects": [
            { "name": "Thug", "id": "thug", "tag": "Enemy", "position": [-3, 0, 0],
              "components": [ { "type": "EnemyAI", "enabled": false }, { "type": "StandInEnemy" } ] },
            { "name": "Thug", "id": "thug2", "tag": "Enemy", "position": [-13, 0, 0],
              "components": [ { "type": "EnemyAI", "enabled": false }, { "type": "StandInEnemy" } ] },
            { "name": "Area0", "active": false, "position": [-10, 1, 0], "components": [ { "type": "BoxCollider", "size": [1, 2, 6] } ] },
            { "name": "Area1", "active": false, "position": [-20, 1, 0], "components": [ { "type": "BoxCollider", "size": [1, 2, 6] } ] },
            { "name": "Waves",
              "components": [ { "type": "EnemyWaveSystem", "MaxAttackers": 2, "EnemyWaves": [
                { "WaveName": "Street corner", "AreaCollider": { "ref": "Area0" }, "EnemyList": [ { "ref": "#thug" }, null ] },
                { "WaveName": "Alley", "AreaCollider": { "ref": "Area1" }, "EnemyList": [ { "ref": "#thug2" } ] }
              ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The GUID keeps runs at the same time out of each other's folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "knucklebone-waves-" + Guid.NewGuid().ToString("N"));
    readonly GameWorld world;

    public WaveSceneTests()
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "project.json"), Path.Combine(content, "project.json"));
        File.WriteAllText(Path.Combine(content, "scenes", "Waves.json"), Scene);
        world = new GameWorld(contentRoot: content);
    }

    public void Dispose()
    {
        // The world goes first, so it is done with the folder before the delete; a folder that
        // cannot be deleted does not fail the test.
        world.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Enemies_placed_before_the_wave_system_are_switched_off_before_they_start_and_wave_0_comes_in()
    {
        world.LoadScene("Waves");
        world.Step();

        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>()!;
        Assert.Equal(["Street corner", "Alley"], waves.EnemyWaves.Select(w => w.WaveName));
        // The scene lists two entries; the null one has been purged.
        Assert.Single(waves.EnemyWaves[0].EnemyList);
        var first = waves.EnemyWaves[0].EnemyList[0];
        var second = waves.EnemyWaves[1].EnemyList[0];
        Assert.True(first.activeSelf);
        Assert.False(second.activeSelf);
        // Checks Awake itself: being inactive now would not show that the enemy never ran.
        Assert.False(second.GetComponent<StandInEnemy>()!.woke);
        // StandInEnemy registers itself in Start, so the list shows that only the first enemy
        // started.
        Assert.Equal([first], EnemyManager.enemyList);
        Assert.True(waves.EnemyWaves[0].AreaCollider!.gameObject.activeSelf);
        Assert.False(waves.EnemyWaves[1].AreaCollider!.gameObject.activeSelf);
    }
}
