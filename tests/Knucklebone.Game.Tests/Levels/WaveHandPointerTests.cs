/*
 * Checks when the blinking hand pointers appear, fade, sound and vanish, and which of them the
 * wave system shows. WaveStage supplies the world and builds each pointer with a linear alpha
 * curve, so opacity can be predicted frame by frame. The first three tests drive a pointer
 * directly through its activate and deactivate calls, while the last lets cleared and started
 * waves do it.
 */
namespace Knucklebone.Game.Tests;

public sealed class WaveHandPointerTests : IDisposable
{
    readonly WaveStage stage = new();

    public void Dispose() => stage.Dispose();

    float Now => Time.time;

    /// <summary>
    /// Built inactive so the AudioList is filled before the AudioPlayer wakes; its source is read
    /// only after activation.
    /// </summary>
    AudioSource HandSound()
    {
        var go = stage.World.Make("Audio", active: false);
        go.AddComponent<AudioSource>().playOnAwake = false;
        var player = go.AddComponent<AudioPlayer>();
        player.AudioList = [new AudioItem { name = "Hand", volume = 0.5f, clip = [Resources.Load<AudioClip>("Punch1")!] }];
        go.SetActive(true);
        return player.source!;
    }

    /// <summary>
    /// A source counts as sounding while the audio system holds a voice for it.
    /// </summary>
    bool Sounding(AudioSource source)
    {
        foreach (var voice in AudioSystem.For(stage.World.Runtime).Voices)
            if (voice.Source == source) return true;
        return false;
    }

    [Fact]
    public void Shown_it_waits_1_s_then_blinks_along_its_curve_in_cycles_of_1_25_s_each_with_its_sound()
    {
        var source = HandSound();
        var pointer = stage.AddPointer<HandPointer>();
        pointer.sfx = "Hand";
        var image = pointer.sprite!;
        Assert.False(image.enabled); // hidden as soon as it is made, before its first frame
        stage.World.Step();
        Assert.False(image.enabled);

        pointer.ActivateHandPointer();
        var shownAt = Now;
        float? firstSeen = null;
        var sounds = 0;
        var wasSounding = false;
        var opacities = new List<float>();
        for (var frame = 0; frame < 60 * 4; frame++)   // about 1 s of waiting and 2.4 cycles
        {
            stage.World.Step();
            if (image.enabled)
            {
                firstSeen ??= Now;
                // Stops short of the 1.25 s cycle, so no sample comes from the next cycle, where
                // the opacity drops back.
                if (Now - firstSeen < 1.2f) opacities.Add(image.color.a);
            }
            var sounding = Sounding(source);
            // Counts only the change from silent to sounding, so a clip lasting many frames is one
            // sound.
            if (sounding && !wasSounding) sounds++;
            wasSounding = sounding;
        }

        Assert.InRange(firstSeen!.Value - shownAt, 1f, 1f + 2.5f / 60f);
        // Cycles start at about 1, 2.25 and 3.5 s; a fourth would start at 4.75 s, after the 4 s
        // run.
        Assert.Equal(3, sounds);
        // The linear curve rises through the cycle, 0.8 × (1/60) a frame.
        Assert.Equal(0.8f / 60f, opacities[0], 0.002f);
        for (var i = 1; i < opacities.Count; i++) Assert.Equal(0.8f / 60f, opacities[i] - opacities[i - 1], 0.002f);
        // Takes the alpha from the image itself, so this checks only that the colour stays white.
        Assert.Equal(new Color(1f, 1f, 1f, image.color.a), image.color);
    }

    [Fact]
    public void Hidden_in_the_middle_of_a_cycle_it_finishes_that_cycle_and_then_stays_hidden()
    {
        var pointer = stage.AddPointer<HandPointer1>();
        pointer.ActivateHandPointerL8();
        // 1 s of waiting leaves the pointer 0.5 s into its cycle. The next checks fall at 1.1 s,
        // before the 1.25 s end, and at 1.4 s, after it.
        stage.World.StepSeconds(1.5f);
        Assert.True(pointer.sprite!.enabled);

        pointer.DeActivateHandPointerL8();
        stage.World.StepSeconds(0.6f);
        Assert.True(pointer.sprite.enabled);
        stage.World.StepSeconds(0.3f);
        Assert.False(pointer.sprite.enabled);
        stage.World.StepSeconds(3f);
        Assert.False(pointer.sprite.enabled);
    }

    [Fact]
    public void Shown_again_during_a_cycle_it_freezes_that_cycle_hidden_until_the_new_start_time()
    {
        var pointer = stage.AddPointer<HandPointerS>();
        pointer.ActivateHandPointer();
        stage.World.StepSeconds(1.5f);
        var left = pointer.t;

        pointer.ActivateHandPointer();
        // The second activation sets a new 1 s wait: at 0.9 s the pointer is hidden with t
        // untouched, at 1.1 s it is visible and t has fallen.
        stage.World.StepSeconds(0.9f);
        Assert.False(pointer.sprite!.enabled);
        Assert.Equal(left, pointer.t);
        stage.World.StepSeconds(0.2f);
        Assert.True(pointer.sprite.enabled);
        Assert.True(pointer.t < left);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wave_system_shows_only_the_pointer_of_its_level_and_hides_both_at_every_wave_start(bool level8)
    {
        stage.AddPlayer(5f);
        var plain = stage.AddPointer<HandPointer>();
        var levelEight = stage.AddPointer<HandPointer1>();
        var sceneOnly = stage.AddPointer<HandPointerS>();
        stage.AddWave(1);
        stage.AddWave(1);
        stage.Waves.level8 = level8;
        stage.Begin();

        stage.ClearWave(0);
        Assert.Equal(!level8, plain.HandActive);
        Assert.Equal(level8, levelEight.HandActive);
        Assert.False(sceneOnly.HandActive);

        // Both are switched on by hand, so the wave start has to hide even the pointer this level
        // would not show.
        plain.ActivateHandPointer();
        levelEight.ActivateHandPointerL8();
        stage.WalkInto(0);
        Assert.False(plain.HandActive);
        Assert.False(levelEight.HandActive);
    }
}
