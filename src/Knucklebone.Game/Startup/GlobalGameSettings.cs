namespace Knucklebone.Game;

/// <summary>Choices made before a level starts (a character selection may fill them); they live for the whole run.</summary>
public static class GlobalGameSettings
{
    /// <summary>When set, the spawn point spawns this fighter instead of its own default.</summary>
    public static GameObject? Player1Prefab;

    public static readonly List<LevelData> LevelData = new();

    public static int currentLevelId;
}
