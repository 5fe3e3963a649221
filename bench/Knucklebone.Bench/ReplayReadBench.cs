using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// Reading a recording of 10 000 frames (keys, taps, mouse, a finger, a gamepad stick), frame by frame as a replay
/// plays it, and the whole file into memory as the tests do. The game reads one frame per frame it steps.
/// </summary>
[MemoryDiagnoser]
public class ReplayReadBench
{
    const int Frames = 10_000;
    byte[] file = [];

    [GlobalSetup]
    public void Setup()
    {
        var recorder = new ReplayRecorder(3, "Training", StoreSnapshot.Empty);
        var input = new InputFrame();
        for (var i = 0; i < Frames; i++)
        {
            input.SetKey(KeyCode.RightArrow, i % 90 < 45);
            if (i % 7 == 0) input.TapKey(KeyCode.J);
            input.mousePosition = new Vector2(i % 1280, 300);
            if (i % 50 == 0) input.SetTouch(1, new Vector2(i % 640, 100));
            if (i % 50 == 25) input.RemoveTouch(1);
            input.SetGamepadAxis(GamepadAxis.LeftStickX, (i % 20) / 20f);
            recorder.Record(1f / 60f, input);
            input.edges.Clear();
        }
        file = recorder.ToReplay().ToUtf8();
    }

    [Benchmark]
    public int FrameByFrame()
    {
        using var reader = ReplayReader.Read(new MemoryStream(file, writable: false), "bench.json");
        var read = 0;
        while (reader.TryRead(out _)) read++;
        return read;
    }

    [Benchmark]
    public int WholeFile() => Replay.Parse(file, "bench.json").Frames.Count;
}
