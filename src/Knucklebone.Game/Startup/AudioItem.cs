namespace Knucklebone.Game;

/// <summary>One named sound of the audio player: its clips (one is picked at random per play), volume and spacing.</summary>
[Serializable]
public class AudioItem
{
    public string name = "";

    /// <summary>0–1, multiplied by the player's global factor.</summary>
    [Range(0, 1)] public float volume;

    /// <summary>Positioned plays of this item closer together than this (seconds) are dropped.</summary>
    [Range(0, 3600)] public float MinTimeBetweenCall;

    public bool loop;
    public AudioClip[] clip = [];

    /// <summary>Game time of the last positioned play.</summary>
    public float lastTimePlayed;

    /// <summary>One of the clips at random, or null when the item has none.</summary>
    public AudioClip? PickClip() => clip.Length == 0 ? null : clip[Random.Range(0, clip.Length)];
}
