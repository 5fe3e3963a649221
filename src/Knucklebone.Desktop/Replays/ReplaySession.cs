using Knucklebone.Game;

namespace Knucklebone.Desktop;

/// <summary>
/// What --record, --replay and --dump-state ask of one run. Made before the engine (a replay decides the
/// seed, the scene, the touch mode and the save folder), then it sees every frame's devices and frame
/// time, and at the end it writes the recording and the state dump.
/// <para>
/// A replay runs in a scratch save folder holding the store the recording started with, so it plays out
/// the same and leaves the player's own saves alone; with --data-dir it runs there instead and warns when
/// that store differs from the recorded one.
/// </para>
/// <para>
/// The replay file is read as it plays, a frame at a time: its header when the session is prepared, each frame
/// just before the engine steps it. A damaged frame stops the run with a <see cref="ReplayFileException"/>.
/// </para>
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    const string TouchOption = "touch";

    readonly CommandLine options;
    readonly AttackTally attacks = new();
    readonly ReplayReader? replay;
    readonly string? scratchDir;
    ReplayRecorder? recorder;
    ReplayPlayer? player;

    ReplaySession(CommandLine options, ReplayReader? replay, string? scratchDir)
    {
        this.options = options;
        this.replay = replay;
        this.scratchDir = scratchDir;
    }

    /// <summary>
    /// Reads the replay if there is one. Throws <see cref="ReplayFileException"/> for a file that can't be played
    /// and <see cref="ArgumentException"/> when other options contradict the recording.
    /// </summary>
    public static ReplaySession Prepare(CommandLine options)
    {
        if (options.Replay is not { } path) return new ReplaySession(options, null, null);
        var replay = ReplayReader.Open(path);
        try
        {
            return Prepare(options, replay);
        }
        catch
        {
            replay.Dispose();
            throw;
        }
    }

    static ReplaySession Prepare(CommandLine options, ReplayReader replay)
    {
        if (options.SeedGiven && options.Seed != replay.Seed)
            throw new ArgumentException($"The replay was recorded with --seed {replay.Seed}; it can't be played with --seed {options.Seed}.");
        if (options.Touch && !RecordedInTouchMode(replay))
            throw new ArgumentException("The replay was recorded without --touch; it can't be played with it.");
        var scratch = options.DataDir is null
            ? Path.Combine(Path.GetTempPath(), "knucklebone-replay-" + Guid.NewGuid().ToString("N"))
            : null;
        // With --no-save the scratch folder is never made: the store starts empty in memory all the same.
        if (scratch is not null && !options.NoSave) DataFolder.Prepare(scratch, "the temp folder ($TMPDIR), for the replay's scratch saves");
        return new ReplaySession(options, replay, scratch);
    }

    public bool Replaying => replay is not null;

    public int Seed => replay?.Seed ?? options.Seed;

    public string? DataDir => scratchDir ?? options.DataDir;

    /// <summary>Start with the on-screen touch controls: as recorded when replaying.</summary>
    public bool TouchMode => replay is not null ? RecordedInTouchMode(replay) : options.Touch;

    /// <summary>The frames to run: --frames, and never past the end of a replay (one that does not say how long it is stops the run at its last frame).</summary>
    public int FrameLimit => Math.Min(options.Frames ?? int.MaxValue, replay?.FrameCount ?? int.MaxValue);

    /// <summary>True once a replay has played its last frame.</summary>
    public bool Finished => player?.Finished ?? false;

    static bool RecordedInTouchMode(ReplayReader replay)
        => replay.LaunchOptions.TryGetValue(TouchOption, out var touch) && touch == "true";

    /// <summary>
    /// The scene to start: the recorded one when replaying (a different --scene is an error; a scene the game
    /// does not have is the replay's fault, a <see cref="ReplayFileException"/>).
    /// </summary>
    public string ResolveScene(EngineRuntime runtime)
    {
        if (replay is null) return SceneLookup.Resolve(runtime, options.Scene);
        var scenes = SceneLookup.SceneFiles(runtime.Options.ContentRoot);
        if (!Contains(scenes, replay.Scene))
            throw new ReplayFileException(replay.Source,
                $"it names the scene \"{ReplayText.Shown(replay.Scene)}\", which this game does not have ({(scenes.Count == 0 ? "it has no scenes" : "the scenes are: " + string.Join(", ", scenes))})");
        if (options.Scene is not null)
        {
            var asked = SceneLookup.Resolve(runtime, options.Scene);
            if (!string.Equals(asked, replay.Scene, StringComparison.Ordinal))
                throw new ArgumentException($"The replay was recorded in scene \"{ReplayText.Shown(replay.Scene)}\"; it can't be played in \"{asked}\".");
        }
        return replay.Scene;
    }

    // Exact names only: the recorder writes the name the scene was loaded by.
    static bool Contains(IReadOnlyList<string> scenes, string scene)
    {
        foreach (var name in scenes)
            if (string.Equals(name, scene, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Called after the engine is made and before <paramref name="scene"/> starts.</summary>
    public void Begin(EngineRuntime runtime, string scene)
    {
        RemoveLeftovers(runtime, options.Record);
        RemoveLeftovers(runtime, options.DumpState);
        if (replay is not null)
        {
            var store = runtime.Store;
            if (scratchDir is not null)
            {
                replay.StartStore.CopyTo(store);
                runtime.Logger.Info($"Replaying \"{replay.Source}\": {FramesText(replay)} in scene \"{scene}\", seed {replay.Seed}, in a scratch save folder (your saves are left alone).");
            }
            else
            {
                runtime.Logger.Info($"Replaying \"{replay.Source}\": {FramesText(replay)} in scene \"{scene}\", seed {replay.Seed}, with the saves in \"{runtime.DataDir}\".");
                if (!replay.StartStore.SameAs(store.Snapshot()))
                    runtime.Logger.Warning($"The saved values in \"{store.FilePath}\" differ from the ones the replay started with, so it may play out differently. Leave out --data-dir to replay from the recorded ones.");
            }
            player = new ReplayPlayer(replay);
        }
        if (options.Record is not null)
        {
            recorder = ReplayRecorder.For(runtime, scene);
            if (options.Touch) recorder.LaunchOptions[TouchOption] = "true";
        }
    }

    static string FramesText(ReplayReader replay) => replay.FrameCount is { } count ? $"{count} frames" : "all its frames";

    // A recording or dump killed while it was written leaves its temp file beside the target.
    static void RemoveLeftovers(EngineRuntime runtime, string? path)
    {
        if (path is null) return;
        foreach (var leftover in AtomicFile.DeleteLeftovers(path))
            runtime.Logger.Info($"Removed '{leftover}', left over from an interrupted write.");
    }

    /// <summary>
    /// Called with the devices and frame time just before each engine step; returns the frame time to step with.
    /// A replay writes its recorded frame over the live devices.
    /// </summary>
    public float BeforeFrame(InputFrame frame, float deltaTime)
    {
        attacks.Observe();
        if (player is not null)
        {
            // A damaged frame throws here, before the engine steps it: the run ends, saying what is wrong.
            if (player.TryNext(frame, out var recorded))
            {
                // A file that does not say how long it is: stop after its last frame.
                if (player.Finished) Application.Quit();
                return recorded;
            }
            // Past the end (the loop stops before this): hold nothing rather than pick up live devices.
            frame.ReleaseAll();
            return deltaTime;
        }
        recorder?.Record(deltaTime, frame);
        return deltaTime;
    }

    /// <summary>Writes the recording and the state dump; false (with the reason logged) when one could not be written.</summary>
    public bool Finish(EngineRuntime runtime)
    {
        var ok = true;
        if (recorder is not null && options.Record is { } recordPath)
        {
            try
            {
                recorder.Save(recordPath);
                runtime.Logger.Info($"Recorded {recorder.FrameCount} frames to \"{Path.GetFullPath(recordPath)}\".");
            }
            catch (IOException e)
            {
                runtime.Logger.Error($"The recording couldn't be written: {e.Message}");
                ok = false;
            }
        }
        if (player is not null && replay is not null)
            runtime.Logger.Info($"Replay played {player.Position} of {FramesText(replay)}.");
        if (options.DumpState is { } dumpPath)
        {
            try
            {
                runtime.MakeCurrent();
                attacks.Observe();
                StateDump.Write(runtime, dumpPath, attacks.Counts);
                runtime.Logger.Info($"State written to \"{Path.GetFullPath(dumpPath)}\".");
            }
            catch (IOException e)
            {
                runtime.Logger.Error($"The state dump couldn't be written: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    public void Dispose()
    {
        // The player owns the reader once there is one.
        if (player is not null) player.Dispose();
        else replay?.Dispose();
        if (scratchDir is null || !Directory.Exists(scratchDir)) return;
        try
        {
            Directory.Delete(scratchDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The replay's scratch save folder \"{scratchDir}\" couldn't be removed: {e.Message}");
        }
    }
}
