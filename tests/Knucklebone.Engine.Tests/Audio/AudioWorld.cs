using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>One engine with the audio model for a test: temp data folder, quiet log, no sound device.</summary>
internal sealed class AudioWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "audio-" + Guid.NewGuid().ToString("N"));

    public AudioWorld()
    {
        Runtime = TestEngine.Create(dataDir);
        Audio = AudioSystem.Install(Runtime);
        Log = Runtime.Logger.Capture();
    }

    public EngineRuntime Runtime { get; }
    public AudioSystem Audio { get; }
    public LogCapture Log { get; }

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public void Step(int frames = 1, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(delta);
    }

    /// <summary>A source on a new object; its clip is a silent clip of <paramref name="seconds"/>.</summary>
    public AudioSource Source(string name = "Speaker", float seconds = 0.5f, Vector3 position = default)
    {
        Runtime.MakeCurrent();
        var go = new GameObject(name);
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = Clip(seconds);
        return source;
    }

    public static AudioClip Clip(float seconds, string name = "Test") =>
        AudioClip.Create(name, (int)MathF.Round(seconds * AudioClip.DefaultFrequency));

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
