namespace Knucklebone.Game;

/// <summary>
/// The player's volume settings: the "Sound" and "Music" floats of the store, in the mixers' own unit
/// (decibels: 0 is full, −80 silent). A key never set reads as 0, full volume.
/// </summary>
public static class StoredVolumes
{
    public const string SoundKey = "Sound";
    public const string MusicKey = "Music";

    public static float Sound => Prefs.GetFloat(SoundKey);
    public static float Music => Prefs.GetFloat(MusicKey);

    /// <summary>Sets the exposed "Sound" parameter of <paramref name="sound"/> and "Music" of <paramref name="music"/> to the stored values.</summary>
    public static void Apply(AudioMixer? sound, AudioMixer? music)
    {
        sound?.SetFloat(SoundKey, Sound);
        music?.SetFloat(MusicKey, Music);
    }
}
