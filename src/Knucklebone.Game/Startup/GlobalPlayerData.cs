namespace Knucklebone.Game;

/// <summary>The chosen fighter and its portrait; a character selection may fill these.</summary>
public static class GlobalPlayerData
{
    public static GameObject? Player1Prefab;

    /// <summary>Shown by a portrait image when set.</summary>
    public static Sprite? PlayerHUDPortrait;
}
