/*
 * Checks mixers parsed from JSON: decibel conversion, gain through the group tree, exposed
 * parameters and the errors for bad files. Parameters set a group's volume in decibels, and a
 * group's effective gain is its own linear gain times that of its ancestors.
 */
namespace Knucklebone.Engine.Tests;

public class MixerTests
{
    const string TwoLevels = """
    { "master": { "name": "Master", "children": [
        { "name": "Music" },
        { "name": "SFX", "volume": -6, "children": [ { "name": "Voices" } ] } ] },
      "exposed": { "Music": "Music", "Sound": "SFX", "Main": "Master" } }
    """;

    /// <summary>
    /// Gain is 10 to the power of db / 20, except that -80 and below give exactly 0 instead of
    /// 0.0001. The way back is tested only for gains above 0, since -200 would return as -80.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(20f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_convert_to_linear_gain(float db, float linear)
    {
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 4);
        if (linear > 0f) Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 3);
    }

    [Fact]
    public void Silence_is_minus_80_decibels()
    {
        Assert.Equal(-80f, AudioMixer.LinearToDecibels(0f));
        Assert.Equal(-80f, AudioMixer.LinearToDecibels(1e-9f));
    }

    /// <summary>
    /// Parameter names differ from group names: Sound drives SFX and Main drives Master. With both
    /// at about half gain, Voices, which has no volume of its own, gets 0.5 × 0.5 = 0.25, while
    /// Music sits only under Master and gets 0.5.
    /// </summary>
    [Fact]
    public void Exposed_parameters_drive_their_group_and_the_gain_multiplies_down_the_tree()
    {
        var mixer = AudioAssets.LoadMixer("Test", TwoLevels);
        var sfx = mixer.FindGroup("SFX")!;
        var voices = mixer.FindGroup("Master/SFX/Voices")!;

        Assert.True(mixer.GetFloat("Sound", out var initial));
        Assert.Equal(-6f, initial);
        Assert.Equal(AudioMixer.DecibelsToLinear(-6f), voices.EffectiveGain, 5);

        Assert.True(mixer.SetFloat("Main", -6.0206f));
        Assert.True(mixer.SetFloat("Sound", -6.0206f));
        Assert.Equal(0.25f, voices.EffectiveGain, 4);
        Assert.Equal(0.25f, sfx.EffectiveGain, 4);
        Assert.Equal(0.5f, mixer.FindGroup("Music")!.EffectiveGain, 4);

        Assert.True(mixer.SetFloat("Sound", -80f));
        Assert.Equal(0f, voices.EffectiveGain);

        // Clearing a parameter brings back the volume from the file, -6, not 0.
        Assert.True(mixer.ClearFloat("Sound"));
        Assert.True(mixer.GetFloat("Sound", out var cleared));
        Assert.Equal(-6f, cleared);
    }

    /// <summary>
    /// Values are held between -80 and 20 decibels, and the setter clamps rather than refuses. An
    /// unknown name returns false and reads as 0.
    /// </summary>
    [Fact]
    public void Unknown_parameters_are_refused_and_values_are_clamped()
    {
        var mixer = AudioAssets.LoadMixer("Test", TwoLevels);

        Assert.False(mixer.SetFloat("Volume", 0f));
        Assert.False(mixer.GetFloat("Volume", out var none));
        Assert.Equal(0f, none);

        mixer.SetFloat("Music", -500f);
        Assert.True(mixer.GetFloat("Music", out var low));
        Assert.Equal(-80f, low);
        mixer.SetFloat("Music", 99f);
        Assert.True(mixer.GetFloat("Music", out var high));
        Assert.Equal(20f, high);
    }

    [Fact]
    public void The_game_mixer_has_music_and_sound_under_master()
    {
        var mixer = AudioAssets.LoadMixerFromContent(AudioWorld.ContentRoot, "Main");

        // Groups come parent first with their full paths. Parameter names are sorted before
        // comparing, so their order in the file does not matter.
        Assert.Equal(["Master", "Master/Music", "Master/SFX"], mixer.Groups.Select(g => g.Path));
        Assert.Equal(["Music", "Sound"], mixer.ExposedParameterNames.Order());
        Assert.Same(mixer.FindGroup("SFX"), AudioAssets.ResolveGroup("Main/SFX", _ => mixer));
        // A mixer name without a group stands for the mixer's own output group.
        Assert.Same(mixer.outputAudioMixerGroup, AudioAssets.ResolveGroup("Main", _ => mixer));
        Assert.Single(mixer.FindMatchingGroups("Music"));
    }

    [Theory]
    [InlineData("""{ "master": { "name": "Master", "children": [ { "name": "SFX" }, { "name": "SFX" } ] } }""", "master.children[1].name: a second group named \"SFX\"")]
    [InlineData("""{ "master": { "name": "Master" }, "exposed": { "Sound": "SFX" } }""", "exposed.Sound: no group named \"SFX\"")]
    [InlineData("""{ "master": { "name": "Master", "volume": "loud" } }""", "master.volume: expected a number")]
    [InlineData("""{ "groups": [] }""", "groups: unknown field")]
    public void Bad_mixers_fail_naming_file_and_field(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AudioAssets.LoadMixer("Broken", json));
        Assert.StartsWith("mixers/Broken.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
