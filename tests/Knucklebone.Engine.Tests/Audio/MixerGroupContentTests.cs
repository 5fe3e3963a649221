/*
 * Builds a scene from JSON in a temporary content folder and checks how an audio source's mixer
 * group reference is resolved. The mixer file and the scene must be written before BuildScene,
 * which either links the group or throws a ContentException.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>Content points an audio source at one group of a mixer as "Mixer/Group".</summary>
public sealed class MixerGroupContentTests
{
    const string Mixer = """{ "master": { "name": "Master", "children": [ { "name": "Music" }, { "name": "SFX" } ] }, "exposed": { "Sound": "SFX" } }""";

    static string SourceWithGroup(string group) =>
        $$"""[ { "name": "Speaker", "components": [ { "type": "AudioSource", "outputAudioMixerGroup": { "asset": "{{group}}" } } ] } ]""";

    [Fact]
    public void A_group_named_through_its_mixer_is_that_mixers_own_group()
    {
        using var content = new ContentFolder();
        content.Write("mixers/Main.json", Mixer).Scene("Main", SourceWithGroup("Main/SFX"));

        var roots = content.Resources.BuildScene("Main");

        var group = roots[0].GetComponent<AudioSource>()!.outputAudioMixerGroup;
        var mixer = content.Resources.LoadAsset<AudioMixer>("Main");
        // The mixer is loaded after the scene, yet must hold the same group object. A second copy
        // would not pass volume changes on to the source.
        Assert.Same(mixer.FindGroup("SFX"), group);
    }

    /// <summary>
    /// The first row names a real mixer without that group; the second has no slash and so no mixer
    /// name. The whole message is compared, including file, object and field.
    /// </summary>
    [Theory]
    [InlineData("Main/Nope", "scenes/Main.json: Speaker/AudioSource.outputAudioMixerGroup: AudioMixer \"Main\" has no AudioMixerGroup \"Nope\"")]
    [InlineData("SFX", "scenes/Main.json: Speaker/AudioSource.outputAudioMixerGroup: expected \"AudioMixer name/AudioMixerGroup name\", got \"SFX\"")]
    public void A_group_that_is_not_there_fails_naming_the_field(string group, string message)
    {
        using var content = new ContentFolder();
        content.Write("mixers/Main.json", Mixer).Scene("Main", SourceWithGroup(group));

        var e = Assert.Throws<ContentException>(() => content.Resources.BuildScene("Main"));
        Assert.Equal(message, e.Message);
    }
}
