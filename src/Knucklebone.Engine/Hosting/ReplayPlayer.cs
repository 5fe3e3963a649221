namespace Knucklebone.Engine;

/// <summary>
/// Plays a <see cref="Replay"/> back: before each frame, <see cref="TryNext"/> writes the recorded devices
/// over whatever the live ones wrote and hands out the recorded frame time, until the recording ends.
/// </summary>
public sealed class ReplayPlayer
{
    public ReplayPlayer(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
    }

    public Replay Replay { get; }

    /// <summary>The frames played so far.</summary>
    public int Position { get; private set; }

    public bool Finished => Position >= Replay.Frames.Count;

    /// <summary>Writes the next recorded frame into <paramref name="frame"/>; false when the recording has ended.</summary>
    public bool TryNext(InputFrame frame, out float deltaTime)
    {
        if (Finished)
        {
            deltaTime = 0f;
            return false;
        }
        var next = Replay.Frames[Position++];
        next.ApplyTo(frame);
        deltaTime = next.deltaTime;
        return true;
    }

    /// <summary>
    /// Steps <paramref name="host"/> through the rest of the recording (at most <paramref name="maxFrames"/> frames,
    /// fewer when the game quits) and returns the frames run. The host's scene must already be loaded.
    /// <paramref name="beforeFrame"/> runs before each frame with its number, after the recorded devices are in
    /// place (to watch the game; what it writes to the devices counts, so leave them alone).
    /// </summary>
    public int PlayOn(HeadlessHost host, int maxFrames = int.MaxValue, Action<int>? beforeFrame = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var input = host.Runtime.GetModule<InputSystem>()
            ?? throw new InvalidOperationException("The engine has no input system to play the replay into.");
        var run = 0;
        while (run < maxFrames && !Finished && !host.Runtime.QuitRequested)
        {
            var stepped = host.Step(1, frame =>
            {
                TryNext(input.Frame, out var delta);
                host.FrameTime = delta;
                beforeFrame?.Invoke(frame);
            });
            if (stepped == 0) break;
            run++;
        }
        return run;
    }
}
