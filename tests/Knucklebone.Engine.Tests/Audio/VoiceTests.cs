/*
 * Tests the voices that audio sources create: when they start, advance, end and get reused, and
 * how they follow their source. Each test builds its own AudioWorld, starts sounds through an
 * AudioSource and moves time on with Step, which takes a number of frames at 60 a second. It then
 * looks at the world's Voices list and at voice references taken earlier. A new voice does not
 * advance in the first frame stepped after it starts, so N steps give N - 1 frames of sound; the
 * frame counts in these tests depend on that.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class VoiceTests
{
    [Fact]
    public void A_one_shot_lasts_its_clip_and_then_ends()
    {
        using var world = new AudioWorld();
        var source = world.Source();
        var shot = AudioWorld.Clip(0.25f);

        source.PlayOneShot(shot, 0.5f);
        var voice = Assert.Single(world.Audio.Voices);
        Assert.True(voice.IsOneShot);
        Assert.False(source.isPlaying); // one-shots are not the source's own clip

        world.Step(15);                 // 0.25 s: still sounding after the frame it started in
        Assert.True(voice.IsLive);
        // Fifteen steps have moved the voice 14 frames, about 0.233 s, so it is still short of its
        // 0.25 s end.
        Assert.Equal(14 * AudioWorld.Frame, voice.Time, 4);
        // The first of these steps brings the voice to 0.25 s; the second leaves a frame to spare.
        world.Step(2);
        Assert.False(voice.IsLive);
        Assert.Empty(world.Audio.Voices);
    }

    [Fact]
    public void Volume_changes_reach_one_shots_already_playing()
    {
        using var world = new AudioWorld();
        // The exposed name "Sound" stands for the SFX group's volume, which is how SetFloat below
        // reaches the group this source plays through.
        var mixer = AudioAssets.LoadMixer("M", """{ "master": { "name": "Master", "children": [ { "name": "SFX" } ] }, "exposed": { "Sound": "SFX" } }""");
        var source = world.Source();
        source.outputAudioMixerGroup = mixer.FindGroup("SFX");

        source.PlayOneShot(AudioWorld.Clip(1f), 0.5f);
        var voice = world.Audio.Voices[0];
        Assert.Equal(0.5f, voice.Volume, 5);

        source.volume = 0.2f;           // the game sets the volume after starting the one-shot
        // The volume is a product worked out from current values: the one-shot's own 0.5 times the
        // source's 0.2.
        Assert.Equal(0.1f, voice.Volume, 5);
        // The value is in decibels: 10^(-6.0206 / 20) is 0.5, which halves 0.1 to 0.05.
        mixer.SetFloat("Sound", -6.0206f);
        Assert.Equal(0.05f, voice.Volume, 4);
        source.mute = true;
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void Voices_run_on_unscaled_time_so_they_end_while_the_game_is_paused()
    {
        using var world = new AudioWorld();
        var source = world.Source(seconds: 0.1f);
        // On scaled time the voice would stay at 0 for ever and the source would still be playing
        // after the steps below.
        world.Runtime.Time.timeScale = 0f;

        source.Play();
        Assert.True(source.isPlaying);
        // The 0.1 s clip needs six frames plus the one it starts in, so eight steps are enough.
        world.Step(8);

        Assert.False(source.isPlaying);
        Assert.Empty(world.Audio.Voices);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing_until_stopped()
    {
        using var world = new AudioWorld();
        var source = world.Source(seconds: 0.3f);
        source.loop = true;
        source.Play();
        // At 5 s this one-shot is still sounding when Stop is called, so the empty list at the end
        // proves Stop reached it.
        source.PlayOneShot(AudioWorld.Clip(5f));

        world.Step(31);                 // 30 frames heard = 0.5 s: one pass and 0.2 s into the next
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);

        source.Stop();                  // stops one-shots too
        Assert.False(source.isPlaying);
        Assert.Empty(world.Audio.Voices);
    }

    [Fact]
    public void Play_restarts_the_own_clip_but_keeps_one_shots()
    {
        using var world = new AudioWorld();
        var source = world.Source(seconds: 2f);
        source.Play();
        var first = world.Audio.Voices[0];
        source.PlayOneShot(AudioWorld.Clip(2f));
        world.Step(10);

        // The first voice is still live, so it is ended and another with its own Id takes its
        // place. The one-shot stays, which makes two voices.
        source.Play();

        Assert.False(first.IsLive);
        Assert.Equal(2, world.Audio.Voices.Count);
        Assert.Equal(0f, source.time);
        Assert.True(world.Audio.Voices.All(v => v.Id != first.Id));
    }

    [Fact]
    public void A_source_playing_clip_after_clip_starts_each_as_a_new_sound_on_its_ended_voice()
    {
        // The same steps once in a world of their own first: a first run of this code may allocate (type
        // loading, statics), which is not what the count below is about.
        using (var warm = new AudioWorld())
        {
            var s = warm.Source(seconds: 0.1f);
            s.Play();
            warm.Step(10);
            s.clip = AudioWorld.Clip(0.5f);
            s.Play();
        }

        using var world = new AudioWorld();
        var source = world.Source(seconds: 0.1f);
        source.Play();
        var first = world.Audio.Voices[0];
        // The Id is copied now because the same voice object is given a new one when it is reused.
        var firstId = first.Id;
        world.Step(10);
        Assert.False(first.IsLive);

        // Made before the count starts, so the clip's own memory is not charged to Play.
        var next = AudioWorld.Clip(0.5f);
        source.clip = next;
        // This counter covers only the current thread, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        source.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var voice = Assert.Single(world.Audio.Voices);
        // The object is the same but the Id differs, so code that keeps a voice must compare Ids
        // to know whether it still holds the same sound.
        Assert.Same(first, voice);
        Assert.NotEqual(firstId, voice.Id);
        Assert.Same(next, voice.Clip);
        Assert.True(voice.IsLive);
        Assert.Equal(0f, voice.Time);
        Assert.True(source.isPlaying);

        // Stopped rather than played out: the voice is kept all the same.
        world.Step(3);
        source.Stop();
        Assert.False(voice.IsLive);
        source.Play();
        Assert.Same(first, Assert.Single(world.Audio.Voices));
    }

    [Fact]
    public void Pause_holds_the_position()
    {
        using var world = new AudioWorld();
        var source = world.Source(seconds: 1f);
        source.Play();
        world.Step(11);
        var at = source.time;

        source.Pause();
        world.Step(30);
        Assert.False(source.isPlaying);
        // Exact equality holds because a paused voice has no time added to it at all.
        Assert.Equal(at, source.time);

        source.UnPause();
        // Resuming has no silent first frame as Play does: one step moves the position by one full
        // frame.
        world.Step(1);
        Assert.True(source.isPlaying);
        Assert.Equal(at + AudioWorld.Frame, source.time, 4);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_silences_its_voices()
    {
        using var world = new AudioWorld();
        var a = world.Source("A", 5f);
        var b = world.Source("B", 5f);
        a.Play();
        b.PlayOneShot(b.clip);

        // Deactivating ends the voice at once, while Destroy waits for the end of the frame. That
        // is why one voice remains before the step and none after it.
        a.gameObject.SetActive(false);
        EngineObject.Destroy(b.gameObject);
        Assert.Single(world.Audio.Voices); // b's one-shot lives until the end of the frame
        world.Step(1);

        Assert.Empty(world.Audio.Voices);
        Assert.False(a.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_source_is_enabled()
    {
        using var world = new AudioWorld();
        world.Runtime.MakeCurrent();
        var go = new GameObject("Music");
        // The object is inactive while it is set up, so the source already has its clip when
        // SetActive enables it. Nothing here turns play-on-awake on, so the test also relies on it
        // being the default.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioWorld.Clip(3f);
        Assert.False(source.isPlaying);

        go.SetActive(true);

        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Playing_an_inactive_source_warns_and_plays_nothing()
    {
        using var world = new AudioWorld();
        var source = world.Source();
        source.enabled = false;

        source.Play();
        // The second call checks that the warning is given once, not at each attempt.
        source.Play();

        Assert.Empty(world.Audio.Voices);
        Assert.Single(world.Log.Messages(LogLevel.Warning), m => m.Contains("\"Speaker\"") && m.Contains("disabled"));
    }

    [Fact]
    public void Clip_at_point_plays_placed_in_the_world_and_cleans_up_after_itself()
    {
        using var world = new AudioWorld();
        var clip = AudioWorld.Clip(0.1f);

        AudioSource.PlayClipAtPoint(clip, new Vector3(3f, 0f, 1f), 0.7f);
        var voice = Assert.Single(world.Audio.Voices);
        // Taken while the voice is live, so the test can check later that the temporary object was
        // destroyed with its sound.
        var holder = voice.Source.gameObject;
        Assert.Equal("One shot audio", holder.name);
        Assert.Equal(1f, voice.SpatialBlend);
        Assert.Equal(new Vector3(3f, 0f, 1f), voice.Position);
        Assert.Equal(0.7f, voice.Volume, 5);

        world.Step(8);
        Assert.Empty(world.Audio.Voices);
        Assert.False(holder.IsAlive());
    }

    [Fact]
    public void Voices_read_the_source_position_as_it_moves()
    {
        using var world = new AudioWorld();
        var source = world.Source(position: new Vector3(1f, 2f, 3f));
        source.Play();
        var voice = world.Audio.Voices[0];

        // No step follows the move, so the voice must read the transform when asked rather than
        // hold a position from the last frame.
        source.transform.position = new Vector3(-4f, 0f, 0f);

        Assert.Equal(new Vector3(-4f, 0f, 0f), voice.Position);
    }
}
