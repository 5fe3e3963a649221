/*
 * Loads clips and mixers through the engine's resource cache and checks that one name gives one
 * shared object. A missing clip gives null and a logged warning.
 */
namespace Knucklebone.Engine.Tests;

public class AudioContentTests
{
    [Fact]
    public void Clips_and_mixers_load_by_name_once_per_run()
    {
        using var world = new AudioWorld();
        var cache = world.Runtime.Resources;

        var punch = cache.LoadAsset<AudioClip>("Punch1");
        Assert.Same(punch, cache.LoadAsset<AudioClip>("Punch1"));
        Assert.Same(punch, cache.Load<AudioClip>("Punch1"));
        Assert.Equal("Punch1", punch.name);
        Assert.False(punch.IsLoaded); // rendered when first heard, not when loaded

        var mixer = cache.LoadAsset<AudioMixer>("Main");
        // The path is split into mixer and group and goes through the same cache, so the group is
        // the very object the loaded mixer holds; an unknown group resolves to null.
        Assert.Same(mixer.FindGroup("SFX"), AudioAssets.ResolveGroup("Main/SFX", cache));
        Assert.Null(AudioAssets.ResolveGroup("Main/Voices", cache));
    }

    [Fact]
    public void A_missing_sound_is_reported_not_thrown_by_the_game_facing_load()
    {
        using var world = new AudioWorld();

        Assert.Null(world.Runtime.Resources.Load<AudioClip>("NoSuchSound"));
        Assert.Contains(world.Log.Messages(LogLevel.Warning), m => m.Contains("NoSuchSound"));
    }
}
