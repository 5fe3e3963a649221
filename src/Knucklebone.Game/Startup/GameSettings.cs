namespace Knucklebone.Game;

/// <summary>The game's settings record, loaded by the name "GameSettings" from the packaged data.</summary>
public class GameSettings : DataAsset
{
    public const string ResourceName = "GameSettings";

    /// <summary>The game clock's speed at level start; slow motion returns to it.</summary>
    [Range(0, 10)] public float timeScale = 1f;

    /// <summary>Carried with the settings; nothing reads it.</summary>
    [Range(1, 1000)] public int framerate = 60;

    public bool showFPSCounter;

    /// <summary>Music volume factor, 0–1.</summary>
    [Range(0, 1)] public float MusicVolume = 0.7f;

    /// <summary>Sound effect volume factor, 0–1.</summary>
    [Range(0, 1)] public float SFXVolume = 0.9f;

    /// <summary>The packaged record, or null (with a warning in the log) when the game ships without one.</summary>
    public static GameSettings? Load() => Resources.Load<GameSettings>(ResourceName);
}
