namespace Knucklebone.Game;

/// <summary>Plays sounds and music by name through the current audio player; does nothing while there is none.</summary>
public static class GlobalAudioPlayer
{
    /// <summary>The most recently created audio player.</summary>
    public static AudioPlayer? audioPlayer;

    static AudioPlayer? Current => audioPlayer.IsAlive() ? audioPlayer : null;

    public static void PlaySFX(string sfxName)
    {
        if (Current is { } player && !string.IsNullOrEmpty(sfxName)) player.playSFX(sfxName);
    }

    public static void PlaySFXAtPosition(string sfxName, Vector3 position)
    {
        if (Current is { } player && !string.IsNullOrEmpty(sfxName)) player.playSFXAtPosition(sfxName, position);
    }

    public static void PlaySFXAtPosition(string sfxName, Vector3 position, Transform parent)
    {
        if (Current is { } player && !string.IsNullOrEmpty(sfxName)) player.playSFXAtPosition(sfxName, position, parent);
    }

    public static void PlayMusic(string musicName)
    {
        if (Current is { } player) player.playMusic(musicName);
    }
}
