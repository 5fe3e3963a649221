/*
 * Builds a temporary content folder with only project.json and one GameSettings record holding a
 * single bad field, then reads that record in two ways. A direct load must throw with the exact
 * message, and a level started with LevelInit must log the same message and keep Time.timeScale at
 * 1. The record is written before the world is created over the folder.
 */
namespace Knucklebone.Game.Tests;

/// <summary>A settings record with a value out of its range is refused at load, so the level keeps a sane clock.</summary>
public sealed class SettingsRangeTests : IDisposable
{
    readonly string content = Path.Combine(Path.GetTempPath(), "knucklebone-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsRangeTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "data"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "project.json"), Path.Combine(content, "project.json"));
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left in the temp directory instead of failing a test
        // that has passed.
        try { Directory.Delete(content, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("\"timeScale\": 1e30", "GameSettings.timeScale: expected a number from 0 to 10, got 1e30")]
    [InlineData("\"timeScale\": \"NaN\"", "GameSettings.timeScale: expected a number from 0 to 10, got \"NaN\"")]
    [InlineData("\"MusicVolume\": 1.5", "GameSettings.MusicVolume: expected a number from 0 to 1, got 1.5")]
    [InlineData("\"framerate\": 0", "GameSettings.framerate: expected a whole number from 1 to 1000, got 0")]
    public void A_bad_settings_value_is_refused_and_the_level_keeps_its_clock(string field, string expected)
    {
        // With two dollar signs only double braces are filled in: the last case gives { "type":
        // "GameSettings", "fields": { "framerate": 0 } }.
        File.WriteAllText(Path.Combine(content, "data", "GameSettings.json"), $$"""{ "type": "GameSettings", "fields": { {{field}} } }""");
        using var world = new GameWorld(contentRoot: content);

        var e = Assert.Throws<ContentException>(() => world.Runtime.Resources.LoadData<GameSettings>(GameSettings.ResourceName));
        Assert.Equal("data/GameSettings.json: " + expected, e.Message);

        var level = new GameObject("Level");
        level.AddComponent<LevelInit>();
        world.Step(3);

        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(world.Log.Messages(LogLevel.Error), m => m.EndsWith(expected, StringComparison.Ordinal));
    }
}
