/*
 * Checks how named sounds are looked up, throttled, placed, mixed and recycled by the audio
 * player. Each test first opens a GameWorld, then creates a player, either the packaged one or a
 * bare one with its own items, and plays sounds mostly through the static GlobalAudioPlayer, which
 * forwards to the player that is currently active. Plain effects share the player's own source,
 * while positioned effects get a separate object named after the item, which is how the tests find
 * them. Time passes only when the world is stepped, so every wait is exact and repeatable.
 */
namespace Knucklebone.Game.Tests;

public sealed class AudioPlayerTests
{
    /// <summary>
    /// The object stays inactive until the item list is assigned, so the player never wakes up with
    /// an empty list. Activating it also makes it the one that GlobalAudioPlayer uses, so call this
    /// only after the GameWorld exists.
    /// </summary>
    static AudioPlayer Player(params AudioItem[] items)
    {
        var go = new GameObject("Audio");
        go.SetActive(false);
        go.AddComponent<AudioSource>().playOnAwake = false;
        var player = go.AddComponent<AudioPlayer>();
        player.AudioList = items;
        go.SetActive(true);
        return player;
    }

    /// <summary>
    /// Defaults suit tests that don't care about throttling: a zero minimum time lets repeated
    /// calls through. A single clip per item makes the clip that plays predictable.
    /// </summary>
    static AudioItem Item(string name, float minTime = 0f, bool loop = false, string clip = "Punch1")
        => new() { name = name, volume = 0.5f, MinTimeBetweenCall = minTime, loop = loop, clip = [Resources.Load<AudioClip>(clip)!] };

    /// <summary>
    /// Counts source objects by name and does not look at isPlaying, so a sound counts until its
    /// object is destroyed, parked or renamed.
    /// </summary>
    static int Playing(string name) => EngineObject.FindObjectsOfType<AudioSource>().Count(s => s.gameObject.name == name);

    [Fact]
    public void The_packaged_player_routes_effects_and_music_to_their_mixer_groups()
    {
        using var world = new GameWorld();
        var player = world.Spawn("AudioPlayer").GetComponent<AudioPlayer>()!;
        world.StepSeconds(0.5f); // past the item's minimum time between plays

        GlobalAudioPlayer.PlaySFXAtPosition("PunchHit", Vector3.Zero);
        player.playMusic("Music");

        Assert.Equal("SFX", player.source!.outputAudioMixerGroup!.name);
        var placed = EngineObject.FindObjectsOfType<AudioSource>().Single(s => s.gameObject.name == "PunchHit");
        Assert.Same(player.source.outputAudioMixerGroup, placed.outputAudioMixerGroup);
        var music = EngineObject.FindObjectsOfType<AudioSource>().Single(s => s.gameObject.name == "Music");
        Assert.Equal("Music", music.outputAudioMixerGroup!.name);
    }

    [Fact]
    public void A_positioned_sound_too_soon_after_the_last_is_dropped()
    {
        using var world = new GameWorld();
        Player(Item("Hit", minTime: 0.1f));
        world.StepSeconds(0.5f);
        GlobalAudioPlayer.PlaySFXAtPosition("Hit", Vector3.Zero);
        world.StepSeconds(0.05f);
        GlobalAudioPlayer.PlaySFXAtPosition("Hit", Vector3.Zero);
        Assert.Equal(1, Playing("Hit"));
        // This call comes 0.11 s after the first sound but only 0.06 s after the dropped one. It
        // plays, so the 0.1 s window runs from the last sound that played and a dropped call does
        // not extend it.
        world.StepSeconds(0.06f);
        GlobalAudioPlayer.PlaySFXAtPosition("Hit", Vector3.Zero);
        Assert.Equal(2, Playing("Hit"));
    }

    [Fact]
    public void Every_item_of_the_name_plays_and_the_placed_sound_is_set_up_in_the_world()
    {
        using var world = new GameWorld();
        // Two of the three items share the name, and one call must start both; the item between
        // them shows that the search does not stop early.
        var player = Player(Item("Hit"), Item("Other"), Item("Hit", clip: "Kick1"));
        GlobalAudioPlayer.PlaySFXAtPosition("Hit", new Vector3(3, 1, 0));
        var sources = EngineObject.FindObjectsOfType<AudioSource>().Where(s => s.gameObject.name == "Hit").ToArray();
        Assert.Equal(2, sources.Length);
        Assert.All(sources, s =>
        {
            Assert.True(s.isPlaying);
            Assert.Equal(1f, s.spatialBlend);
            Assert.Equal(4f, s.minDistance);
            // The item's 0.5 is multiplied by the player's effects volume.
            Assert.Equal(0.5f * player.sfxVolume, s.volume, 4);
            Assert.Equal(new Vector3(3, 1, 0), s.transform.position);
            // No parent was passed, so the sound hangs under the root of the player's own
            // hierarchy.
            Assert.Same(player.transform.root, s.transform.parent);
        });
    }

    [Fact]
    public void Plain_sounds_play_at_their_own_item_volume_and_leave_the_shared_source_alone()
    {
        using var world = new GameWorld();
        var loud = Item("Loud");
        loud.volume = 0.8f;
        var quiet = Item("Quiet", clip: "Kick1");
        quiet.volume = 0.2f;
        var player = Player(loud, quiet);
        player.sfxVolume = 0.5f;

        GlobalAudioPlayer.PlaySFX("Loud");
        GlobalAudioPlayer.PlaySFX("Quiet");    // while the loud one still plays

        // Both effects share one source, so their separate volumes can only be read from the
        // mixer's voices, which are listed in starting order.
        var voices = AudioSystem.For(world.Runtime).Voices.Where(v => v.Source == player.source).ToArray();
        Assert.Equal(["Punch1", "Kick1"], voices.Select(v => v.Clip.name));
        Assert.Equal(0.8f * 0.5f, voices[0].Volume, 4);
        Assert.Equal(0.2f * 0.5f, voices[1].Volume, 4);
        // The expected voice volumes are 0.4 and 0.1. The source itself must stay at 1, since a
        // change there would also alter the loud sound still playing.
        Assert.Equal(1f, player.source!.volume);
    }

    [Fact]
    public void A_placed_sound_goes_when_its_clip_ends_unless_it_loops()
    {
        using var world = new GameWorld();
        Player(Item("Once"), Item("Loop", loop: true));
        // Both items use this clip, so one wait takes both past its end and only the loop flag
        // separates them.
        var length = Resources.Load<AudioClip>("Punch1")!.length;
        GlobalAudioPlayer.PlaySFXAtPosition("Once", Vector3.Zero);
        GlobalAudioPlayer.PlaySFXAtPosition("Loop", Vector3.Zero);
        world.StepSeconds(length + 0.1f);
        Assert.Equal(0, Playing("Once"));
        Assert.Equal(1, Playing("Loop"));
    }

    [Fact]
    public void A_placed_sound_that_has_played_out_lends_its_object_to_the_next_one()
    {
        using var world = new GameWorld();
        var player = Player(Item("Once"), Item("Other", clip: "Kick1"));
        var length = Resources.Load<AudioClip>("Punch1")!.length;
        var unit = new GameObject("Unit");
        GlobalAudioPlayer.PlaySFXAtPosition("Once", new Vector3(1, 1, 0), unit.transform);
        var first = EngineObject.FindObjectsOfType<AudioSource>().Single(s => s.gameObject.name == "Once");
        Assert.Same(unit.transform, first.transform.parent);
        world.StepSeconds(length + 0.1f);
        // The order matters: the clip has ended, so the object has already left the unit.
        // Destroying the unit during playback would take the sound with it, as the next test
        // shows.
        EngineObject.Destroy(unit); // the sound's old parent goes; the parked object stays
        world.Step();

        GlobalAudioPlayer.PlaySFXAtPosition("Other", new Vector3(-2, 1, 0));
        var second = EngineObject.FindObjectsOfType<AudioSource>().Single(s => s.gameObject.name == "Other");
        // The same source comes back under a new name, so its clip, position and parent must all
        // be replaced, with nothing left from the first sound.
        Assert.Same(first, second);
        Assert.True(second.isPlaying);
        Assert.Equal("Kick1", second.clip!.name);
        Assert.Equal(new Vector3(-2, 1, 0), second.transform.position);
        Assert.Same(player.transform.root, second.transform.parent);
    }

    [Fact]
    public void A_placed_sound_whose_parent_is_destroyed_while_it_plays_goes_with_it()
    {
        using var world = new GameWorld();
        Player(Item("Once"));
        var unit = new GameObject("Unit");
        GlobalAudioPlayer.PlaySFXAtPosition("Once", Vector3.Zero, unit.transform);
        EngineObject.Destroy(unit);
        // Waits past the clip's normal end, so that any clean-up due then meets an object that is
        // already gone. The next sound must still get a usable one.
        world.StepSeconds(Resources.Load<AudioClip>("Punch1")!.length + 0.1f);
        Assert.Equal(0, Playing("Once"));

        GlobalAudioPlayer.PlaySFXAtPosition("Once", Vector3.Zero);
        Assert.Equal(1, Playing("Once"));
    }

    [Fact]
    public void Unknown_names_are_logged_and_empty_names_ignored()
    {
        using var world = new GameWorld();
        Player(Item("Hit"));
        GlobalAudioPlayer.PlaySFX("Nope");
        GlobalAudioPlayer.PlaySFXAtPosition("", Vector3.Zero);
        GlobalAudioPlayer.PlaySFX("");
        // One warning for three calls: the two empty names add none. The prefix filter keeps
        // unrelated warnings out of the comparison.
        Assert.Equal(["no sfx found with name: Nope"], world.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("no sfx", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_packaged_player_takes_the_settings_volumes_and_routes_effects_to_the_sfx_group()
    {
        using var world = new GameWorld();
        var player = world.Spawn("AudioPlayer").GetComponent<AudioPlayer>()!;
        Assert.Equal(0.9f, player.sfxVolume);
        Assert.Equal(0.7f, player.musicVolume);
        Assert.Equal("SFX", player.source!.outputAudioMixerGroup?.name);
        // These names must each have an item with at least one clip in the packaged player.
        foreach (var name in new[] { "PunchHit", "KickHit", "DefendHit", "FootStep", "Drop", "Death", "PickupHealth", "ButtonClick", "Music" })
            Assert.Contains(player.AudioList, i => i.name == name && i.clip.Length > 0);
        player.playSFX("PunchHit");
        Assert.DoesNotContain(world.Log.Messages(LogLevel.Warning), m => m.StartsWith("no sfx", StringComparison.Ordinal));
    }
}
