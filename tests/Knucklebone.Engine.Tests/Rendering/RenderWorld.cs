namespace Knucklebone.Engine.Tests.Rendering;

/// <summary>One engine per test with the render model installed, no log file, a temp data folder.</summary>
internal sealed class RenderWorld : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "render-" + Guid.NewGuid().ToString("N"));

    public RenderWorld()
    {
        Runtime = TestEngine.Create(dataDir);
        System = RenderSystem.Install(Runtime);
    }

    public EngineRuntime Runtime { get; }
    public RenderSystem System { get; }

    public void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(delta);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
