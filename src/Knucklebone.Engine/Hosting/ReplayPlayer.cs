namespace Knucklebone.Engine;

/// <summary>
/// Plays a replay back: before each frame, <see cref="TryNext"/> writes the recorded devices over whatever the
/// live ones wrote and hands out the recorded frame time, until the recording ends. It plays a
/// <see cref="Replay"/> in memory, or a file through a <see cref="ReplayReader"/> a frame at a time (then it owns
/// the reader, and a damaged frame shows as a <see cref="ReplayFileException"/> when it is reached).
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    readonly Replay? replay;
    readonly ReplayReader? reader;

    public ReplayPlayer(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        this.replay = replay;
    }

    public ReplayPlayer(ReplayReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        this.reader = reader;
    }

    /// <summary>The frames played so far.</summary>
    public int Position { get; private set; }

    /// <summary>The frames there are to play; null when a file does not say (it then plays to its last frame).</summary>
    public int? FrameCount => replay?.Frames.Count ?? reader!.FrameCount;

    /// <summary>True once the last frame has been handed out.</summary>
    public bool Finished => replay is not null ? Position >= replay.Frames.Count : reader!.AtEnd;

    /// <summary>Writes the next recorded frame into <paramref name="frame"/>; false when the recording has ended.</summary>
    public bool TryNext(InputFrame frame, out float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(frame);
        deltaTime = 0f;
        ReplayFrame next;
        if (replay is not null)
        {
            if (Position >= replay.Frames.Count) return false;
            next = replay.Frames[Position];
        }
        else if (!reader!.TryRead(out next)) return false;
        Position++;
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

    public void Dispose() => reader?.Dispose();
}
