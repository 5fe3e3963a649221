/*
 * Checks how distance and direction become gain and pan, first through the attenuation formula and
 * then with real sources in an engine. Sources must be playing before they appear in the audio
 * system's voices, which the spatializer evaluates against the current listener.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class SpatialTests
{
    /// <summary>
    /// Beyond the minimum distance the gain is minimum / distance, so 8 gives 4 / 8 = 0.5. From 40
    /// outward it stays at 4 / 40 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(8f, 0.5f)]
    [InlineData(16f, 0.25f)]
    [InlineData(100f, 0.1f)]   // no quieter than at the maximum distance (40)
    public void Placed_sounds_fall_off_beyond_the_minimum_distance(float distance, float gain)
    {
        Assert.Equal(gain, AudioSpatializer.Attenuation(distance, 4f, 40f), 4);
    }

    [Fact]
    public void Pan_follows_the_screen_a_camera_looking_down_minus_z_shows_minus_x_on_the_right()
    {
        using var world = new AudioWorld();
        world.Runtime.MakeCurrent();
        var camera = new GameObject("Main Camera");
        camera.transform.position = new Vector3(0f, 0f, 10f);
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // looking toward -Z
        camera.AddComponent<AudioListener>();

        var right = world.Source("Right", position: new Vector3(-8f, 0f, 10f));
        // Left and Right are level with the listener on either side, so their pan is fully to one
        // side. Right is 8 units away, twice the minimum distance, hence its gain of 0.5.
        var left = world.Source("Left", position: new Vector3(8f, 0f, 10f));
        var ahead = world.Source("Ahead", position: new Vector3(0f, 0f, 2f));
        foreach (var s in new[] { right, left, ahead }) { s.spatialBlend = 1f; s.minDistance = 4f; s.Play(); }

        var listener = world.Audio.Listener;
        Assert.True(listener.Exists);
        // Object names are the dictionary keys, so the sources need different names.
        var byName = world.Audio.Voices.ToDictionary(v => v.Source.gameObject.name);
        AudioSpatializer.Evaluate(byName["Right"], listener, out var gainRight, out var panRight);
        AudioSpatializer.Evaluate(byName["Left"], listener, out _, out var panLeft);
        AudioSpatializer.Evaluate(byName["Ahead"], listener, out _, out var panAhead);

        Assert.Equal(1f, panRight, 4);
        Assert.Equal(-1f, panLeft, 4);
        Assert.Equal(0f, panAhead, 4);
        Assert.Equal(0.5f, gainRight, 4);
    }

    [Fact]
    public void Spatial_blend_mixes_between_plain_and_placed_sound()
    {
        using var world = new AudioWorld();
        var source = world.Source(position: new Vector3(16f, 0f, 0f)); // no listener: heard from the origin facing +Z
        source.minDistance = 4f;
        source.panStereo = -1f;
        source.Play();
        var voice = world.Audio.Voices[0];

        source.spatialBlend = 0f;
        AudioSpatializer.Evaluate(voice, world.Audio.Listener, out var plainGain, out var plainPan);
        // The voice reads its source's current settings, so the new blend counts at once, without
        // a frame in between.
        source.spatialBlend = 0.5f;
        AudioSpatializer.Evaluate(voice, world.Audio.Listener, out var halfGain, out var halfPan);

        Assert.Equal(1f, plainGain);
        Assert.Equal(-1f, plainPan);
        Assert.Equal(0.625f, halfGain, 4); // halfway between 1 and 0.25
        Assert.Equal(0f, halfPan, 4);      // halfway between hard left and the placed hard right
    }
}
