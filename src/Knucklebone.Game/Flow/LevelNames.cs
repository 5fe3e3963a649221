namespace Knucklebone.Game;

/// <summary>Levels are scenes by build index: 1 is the main menu, 2 to 9 are Levels 1 to 8.</summary>
public static class LevelNames
{
    public const int MainMenuBuildIndex = 1;
    public const int FirstLevelBuildIndex = 2;
    public const int LastLevelBuildIndex = 9;

    /// <summary>The key-value store entry holding the build index of the level the player is at.</summary>
    public const string LevelAtKey = "levelAt";

    public static bool IsLevel(int buildIndex) => buildIndex is >= FirstLevelBuildIndex and <= LastLevelBuildIndex;

    /// <summary>"Level 1" for build index 2 … "Level 8" for 9.</summary>
    public static string Title(int buildIndex) => "Level " + (buildIndex - 1);

    /// <summary>True when the build list names a scene at that index (levels still being made have an empty entry).</summary>
    public static bool IsBuilt(int buildIndex)
    {
        var scenes = EngineRuntime.Current.Project.BuildScenes;
        return buildIndex >= 0 && buildIndex < scenes.Count && !string.IsNullOrEmpty(scenes[buildIndex]);
    }

    /// <summary>
    /// Raises the stored level to <paramref name="buildIndex"/>, never lowers it: opening the level selection
    /// or replaying an early level keeps the levels the player has already won.
    /// </summary>
    public static void RaiseLevelAt(int buildIndex)
    {
        var stored = Prefs.GetInt(LevelAtKey, FirstLevelBuildIndex);
        if (Prefs.HasKey(LevelAtKey) && stored >= buildIndex) return;
        Prefs.SetInt(LevelAtKey, Math.Max(stored, buildIndex));
        Prefs.Save();
    }
}
