using Knucklebone.Desktop;
using Knucklebone.Desktop.Sample;

namespace Knucklebone.Desktop.Tests;

/// <summary>The real backend draws what the engine describes, where the engine's camera says it is.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    EngineRuntime NewRuntime(ProjectSettings? project = null) => new(new EngineOptions
    {
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        DataDir = dataDir,
        LogToFile = false,
        Logger = new Logger { ConsoleEnabled = false },
        Project = project,
        ThrowOnBehaviourException = true,
    });

    static RaylibHost OpenWindow(EngineRuntime runtime) =>
        new(runtime, new WindowOptions { Hidden = true, Audio = false, VSync = false, Width = 1280, Height = 720 });

    [WindowFact]
    public void Sample_scene_draws_the_figure_where_the_camera_sees_it()
    {
        using var runtime = NewRuntime();
        using var host = OpenWindow(runtime);
        runtime.StartScene("Sample");
        // Past the first punch (after two strides) so the event has fired at least once.
        for (var i = 0; i < 150; i++) host.Step(Frame);
        var shown = host.Capture();

        Assert.Equal((1280, 720), (shown.Width, shown.Height));
        Assert.True(DistinctColours(shown) > 200, "the frame looks blank");
        var figure = GameObject.Find("Figure")!;
        Assert.True(figure.GetComponentInChildren<SamplePunchEffect>()!.punches >= 1, "the walk never turned into a punch");

        // Freeze time, hide the figure, draw again: the difference is the figure, and it must sit
        // around the projection of its head and hips.
        Time.timeScale = 0f;
        figure.GetComponentInChildren<SkinnedMeshRenderer>()!.enabled = false;
        foreach (var ps in figure.GetComponentsInChildren<ParticleSystem>()) ps.Clear();
        host.Step(Frame);
        var hidden = host.Capture();

        var camera = Camera.main!;
        foreach (var boneName in new[] { "Model/Hips", "Model/Hips/Spine/Chest/Neck/Head" })
        {
            var bone = figure.transform.Find(boneName)!;
            var p = camera.WorldToScreenPoint(bone.position, shown.Width, shown.Height);
            var (x, y) = ((int)p.X, shown.Height - 1 - (int)p.Y);
            Assert.InRange(x, 0, shown.Width - 1);
            Assert.True(ChangedNear(shown, hidden, x, y, radius: 6), $"no figure pixels around the {bone.name} at ({x}, {y})");
        }
        // Far from the figure (the top-right sky corner) nothing changed.
        Assert.False(ChangedNear(shown, hidden, shown.Width - 20, 10, radius: 6));
    }

    [WindowFact]
    public void A_unit_moving_toward_minus_x_moves_right_on_screen()
    {
        using var runtime = NewRuntime(new ProjectSettings());
        using var host = OpenWindow(runtime);
        var cameraObject = new GameObject("Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 1, 10);
        cameraObject.transform.rotation = Quaternion.Euler(0, 180, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        var unit = new GameObject("Unit");
        unit.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Get(PrimitiveType.Cube);
        unit.AddComponent<MeshRenderer>().sharedMaterial = new Material("Marker") { color = Color.red, unlit = true };

        var columns = new List<float>();
        foreach (var x in new[] { 2f, 0f, -2f })
        {
            unit.transform.position = new Vector3(x, 1.6f, -3f);
            host.Step(Frame);
            var frame = host.Capture();
            var centre = RedCentroid(frame);
            // The backend's picture and the engine's projection agree.
            var expected = camera.WorldToScreenPoint(unit.transform.position, frame.Width, frame.Height);
            Assert.Equal(expected.X, centre.X, 3f);
            Assert.Equal(frame.Height - expected.Y, centre.Y, 3f);
            columns.Add(centre.X);
        }
        Assert.True(columns[0] < columns[1] && columns[1] < columns[2], $"screen x went {string.Join(", ", columns)} as the unit moved toward -X");
    }

    [WindowFact]
    public void The_sample_badge_shows_its_texture_cells()
    {
        using var runtime = NewRuntime();
        using var host = OpenWindow(runtime);
        runtime.StartScene("Sample");
        host.Step(Frame);
        host.Step(Frame);
        var shown = host.Capture();

        var badge = GameObject.Find("Badge")!;
        Assert.NotNull(badge.GetComponent<Image>()!.sprite?.texture);
        var r = badge.GetComponent<RectTransform>()!.GetScreenRect();
        // A 4×4 board: the centres of the first two cells along the bottom row differ, the diagonal neighbour matches.
        var cell = r.width / 4f;
        Color32 At(int column, int row) => shown.At((int)(r.x + (column + 0.5f) * cell), shown.Height - 1 - (int)(r.y + (row + 0.5f) * cell));
        var light = new Color32(0xf2, 0xc2, 0x30, 255);
        var dark = new Color32(0xd0, 0x90, 0x1a, 255);
        var first = At(0, 0);
        var second = At(1, 0);
        Assert.True(Near(first, light) || Near(first, dark), $"cell (0, 0) is {first}");
        Assert.True(Near(second, Near(first, light) ? dark : light), $"cell (1, 0) is {second} next to {first}");
        Assert.True(Near(At(1, 1), first), $"cell (1, 1) is {At(1, 1)}, not {first}");
    }

    static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 30;

    static int DistinctColours(CapturedFrame f)
    {
        var set = new HashSet<Color32>();
        for (var i = 0; i < f.Pixels.Length; i += 7) set.Add(f.Pixels[i]);
        return set.Count;
    }

    static bool ChangedNear(CapturedFrame a, CapturedFrame b, int x, int y, int radius)
    {
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
            {
                var p = a.At(x + dx, y + dy);
                var q = b.At(x + dx, y + dy);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 40) return true;
            }
        return false;
    }

    static Vector2 RedCentroid(CapturedFrame f)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < f.Height; y++)
            for (var x = 0; x < f.Width; x++)
            {
                var p = f.At(x, y);
                if (p.r > 200 && p.g < 60 && p.b < 60) { sx += x; sy += y; n++; }
            }
        Assert.True(n > 100, "the unit is not on screen");
        return new Vector2((float)(sx / n), (float)(sy / n));
    }
}
