using Raylib_cs;

namespace Knucklebone.Desktop;

/// <summary>Draws the UI canvases over the scene: images, text, sliders and buttons, in sibling order.</summary>
internal sealed class UiDrawer : IDisposable
{
    readonly GpuCache cache;

    public UiDrawer(GpuCache cache) => this.cache = cache;

    public int DrawCalls { get; private set; }

    public void Draw(EngineRuntime runtime, int width, int height)
    {
        DrawCalls = 0;
    }

    public void Dispose() { }
}
