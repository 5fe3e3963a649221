/*
 * Opens real raylib windows, steps the engine frame by frame and compares captured pixels with
 * what the engine says should be there. A test makes a runtime, opens a RaylibHost on it, loads or
 * builds a scene, calls RunFrame and only then Capture. The host is declared after the runtime, so
 * it is disposed before it. Captured rows count down from the top while the engine's screen
 * coordinates count up from the bottom, which is why y is flipped throughout.
 */
using Knucklebone.Desktop;
using Knucklebone.Game;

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

    EngineRuntime NewRuntime(ProjectSettings? project = null)
    {
        // Each window plays a fresh game: nothing class-wide is left from the last test.
        Knucklebone.Game.ClassWideState.Reset();
        return new(new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            DataDir = dataDir,
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false },
            Project = project,
            ThrowOnBehaviourException = true,
            ContentAssemblies = GameRun.ContentAssemblies,
        });
    }

    /// <summary>
    /// No audio and no vsync means no sound device is needed and frames don't wait for the monitor.
    /// The size matters to callers: the sample scene test expects exactly 1280 by 720.
    /// </summary>
    static RaylibHost OpenWindow(EngineRuntime runtime) =>
        new(runtime, new WindowOptions { Hidden = true, Audio = false, VSync = false, Width = 1280, Height = 720 });

    [WindowFact]
    public void Sample_scene_draws_the_figure_where_the_camera_sees_it()
    {
        using var runtime = NewRuntime();
        using var host = OpenWindow(runtime);
        // The 150 frames below are 2.5 seconds of game time, enough for two strides of the
        // one-second walk and the start of the punch.
        runtime.StartScene("Sample");
        // Past the first punch (after two strides) so the event has fired at least once.
        for (var i = 0; i < 150; i++) host.RunFrame(Frame);
        var shown = host.Capture();

        Assert.Equal((1280, 720), (shown.Width, shown.Height));
        Assert.True(DistinctColours(shown) > 200, "the frame looks blank");
        var figure = GameObject.Find("Figure")!;
        Assert.True(figure.GetComponentInChildren<SamplePunchEffect>()!.punches >= 1, "the walk never turned into a punch");

        // Freeze time, hide the figure, draw again: the difference is the figure, and it must sit
        // around the projection of its head and hips.
        Time.timeScale = 0f;
        // Only the renderer is switched off; the bones stay in the scene because their positions
        // are projected below.
        figure.GetComponentInChildren<SkinnedMeshRenderer>()!.enabled = false;
        foreach (var ps in figure.GetComponentsInChildren<ParticleSystem>()) ps.Clear();
        host.RunFrame(Frame);
        var hidden = host.Capture();

        var camera = Camera.main!;
        foreach (var boneName in new[] { "Model/Hips", "Model/Hips/Spine/Chest/Neck/Head" })
        {
            var bone = figure.transform.Find(boneName)!;
            var p = camera.WorldToScreenPoint(bone.position, shown.Width, shown.Height);
            // Flips the engine's y into a captured row: in a picture 720 high, y 0 at the bottom
            // becomes row 719.
            var (x, y) = ((int)p.X, shown.Height - 1 - (int)p.Y);
            Assert.InRange(x, 0, shown.Width - 1);
            Assert.True(ChangedNear(shown, hidden, x, y, radius: 6), $"no figure pixels around the {bone.name} at ({x}, {y})");
        }
        // Far from the figure (the top-right sky corner) nothing changed.
        Assert.False(ChangedNear(shown, hidden, shown.Width - 20, 10, radius: 6));
    }

    [WindowFact]
    public void Drawing_the_training_street_allocates_nothing_once_warm()
    {
        using var runtime = NewRuntime();
        using var host = OpenWindow(runtime);
        runtime.StartScene("Training");
        // Warm-up frames, not counted, so that one-time costs such as first use of the scene's
        // resources stay out of the sum.
        for (var i = 0; i < 30; i++) host.RunFrame(Frame);
        long allocated = 0;
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame(Frame);
            // The figure covers one draw only, so it is added up after each frame; a single
            // allocating frame out of the thirty fails the test.
            allocated += host.LastDrawAllocatedBytes;
        }
        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void A_unit_moving_toward_minus_x_moves_right_on_screen()
    {
        using var runtime = NewRuntime(new ProjectSettings());
        using var host = OpenWindow(runtime);
        var cameraObject = new GameObject("Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 1, 10);
        // Turned half round about Y, the camera looks along -Z, where the unit stands, and its
        // right-hand side is world -X. That is why x going 2, 0, -2 must give rising screen
        // columns.
        cameraObject.transform.rotation = Quaternion.Euler(0, 180, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        var unit = new GameObject("Unit");
        unit.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Get(PrimitiveType.Cube);
        // Unlit pure red on a black background keeps the cube within RedCentroid's colour limits
        // whatever the lighting.
        unit.AddComponent<MeshRenderer>().sharedMaterial = new Material("Marker") { color = Color.red, unlit = true };

        var columns = new List<float>();
        foreach (var x in new[] { 2f, 0f, -2f })
        {
            unit.transform.position = new Vector3(x, 1.6f, -3f);
            host.RunFrame(Frame);
            var frame = host.Capture();
            var centre = RedCentroid(frame);
            // The backend's picture and the engine's projection agree.
            var expected = camera.WorldToScreenPoint(unit.transform.position, frame.Width, frame.Height);
            // The last argument is a tolerance of 3 pixels: in perspective, the middle of the
            // visible red area is not exactly the projection of the cube's centre.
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
        host.RunFrame(Frame);
        host.RunFrame(Frame);
        var shown = host.Capture();

        var badge = GameObject.Find("Badge")!;
        Assert.NotNull(badge.GetComponent<Image>()!.sprite?.texture);
        var r = badge.GetComponent<RectTransform>()!.GetScreenRect();
        // A 4×4 board: the centres of the first two cells along the bottom row differ, the diagonal neighbour matches.
        var cell = r.width / 4f;
        // Reads the pixel at a cell's centre, with rows counted from the bottom as in the rect.
        // For a badge at x 100 and 80 wide, a cell is 20 and column 1 is read at 130.
        Color32 At(int column, int row) => shown.At((int)(r.x + (column + 0.5f) * cell), shown.Height - 1 - (int)(r.y + (row + 0.5f) * cell));
        var light = new Color32(0xf2, 0xc2, 0x30, 255);
        var dark = new Color32(0xd0, 0x90, 0x1a, 255);
        var first = At(0, 0);
        var second = At(1, 0);
        Assert.True(Near(first, light) || Near(first, dark), $"cell (0, 0) is {first}");
        // The second cell must have whichever of the two colours the first did not, so the test
        // holds for a board starting with either.
        Assert.True(Near(second, Near(first, light) ? dark : light), $"cell (1, 0) is {second} next to {first}");
        Assert.True(Near(At(1, 1), first), $"cell (1, 1) is {At(1, 1)}, not {first}");
    }

    [WindowFact]
    public void Text_in_a_small_window_stays_readable_and_inside_its_box()
    {
        using var runtime = NewRuntime(new ProjectSettings());
        using var host = new RaylibHost(runtime, new WindowOptions { Hidden = true, Audio = false, VSync = false, Width = 640, Height = 360 });
        var cameraObject = new GameObject("Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = Color.black;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // 24 units at 1080p are 8 pixels at 360p. The first label has room to grow; the second's box is
        // narrower than its text at the readable size, so it may grow only as far as the box allows.
        RectTransform Label(int fontSize, Vector2 position, Vector2 size)
        {
            var go = new GameObject("Label" + fontSize);
            go.transform.SetParent(canvas.transform, false);
            var rect = go.AddComponent<RectTransform>();
            // With anchors and pivot all at the top-left corner, anchoredPosition is measured from
            // there, and a negative y moves the label down.
            rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0f, 1f);
            rect.anchoredPosition = position;
            rect.sizeDelta = size;
            var label = go.AddComponent<Text>();
            label.text = "HHHHHHHHHH";
            label.fontSize = fontSize;
            label.color = Color.white;
            return rect;
        }
        // The window is a third of 1080p: 30 units are drawn at 10 pixels, 24 units would be 8.
        var readable = Label(30, new Vector2(60f, -60f), new Vector2(900f, 90f));
        var small = Label(24, new Vector2(60f, -180f), new Vector2(900f, 90f));
        host.RunFrame(Frame);
        var shown = host.Capture();
        var readableWidth = TextWidth(shown, readable.GetScreenRect());
        // The 24-unit text must come out as wide as the 30-unit text, give or take a pixel, which
        // shows it was raised from 8 to 10 pixels.
        Assert.InRange(TextWidth(shown, small.GetScreenRect()), readableWidth - 1, readableWidth + 1);

        // A box narrower than the text at the readable size: the text grows only as far as the box allows.
        var narrow = Label(24, new Vector2(60f, -300f), new Vector2(readableWidth * 0.9f * 3f, 90f));
        host.RunFrame(Frame);
        shown = host.Capture();
        // The factor 3 in the label's size turns pixels back into canvas units: a readable width
        // of 60 gives 162 units, which is a box of 54 pixels.
        var box = narrow.GetScreenRect();
        // Measures over 600 pixels instead of the box's own width, so that text running past the
        // edge is counted and not cut off at it.
        Assert.InRange(TextWidth(shown, box with { width = 600f }), 1, (int)box.width + 1);
    }

    /// <summary>From the box's left edge to the last text pixel in it, in pixels.</summary>
    static int TextWidth(CapturedFrame f, Rect r)
    {
        // Stays -1 while no text pixel is found, which the assertion after the loops turns into a
        // failure instead of a meaningless width.
        var last = -1;
        for (var x = (int)r.x; x < (int)r.xMax && x < f.Width; x++)
            for (var y = 0; y < f.Height; y++)
            {
                var rowFromBottom = f.Height - 1 - y;
                // Skips rows above and below the box, so the other labels on the canvas are not
                // measured.
                if (rowFromBottom < r.y || rowFromBottom > r.yMax) continue;
                // The labels are white on black, so the red channel alone tells text from
                // background. The break ends this column only; the outer loop goes on, leaving the
                // rightmost lit column in last.
                if (f.At(x, y).r > 60) { last = x; break; }
            }
        Assert.True(last >= 0, "no text drawn");
        // Both ends count: a box starting at 20 with its last lit column at 79 gives 60.
        return last - (int)r.x + 1;
    }

    [WindowFact]
    public void Full_screen_fills_the_monitor_at_its_own_size()
    {
        using var runtime = NewRuntime();
        using var host = new RaylibHost(runtime, new WindowOptions { Fullscreen = true, Audio = false, VSync = false });
        runtime.StartScene("Sample");
        host.RunFrame(Frame);
        var shown = host.Capture();

        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        // Asked of raylib after a frame has run, for the monitor the window is on, so no
        // resolution is written into the test.
        var size = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        Assert.Equal(size, (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        Assert.Equal(size, (shown.Width, shown.Height));
        // The engine's own Screen must agree too, not just the window and the captured picture.
        Assert.Equal(size, (Screen.width, Screen.height));
    }

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha. The two badge colours are
    /// 34 + 50 + 22 = 106 apart, so no pixel can be near both.
    /// </summary>
    static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 30;

    /// <summary>
    /// Looks at one pixel in seven to save time, so the result is a lower bound on the colours in
    /// the picture.
    /// </summary>
    static int DistinctColours(CapturedFrame f)
    {
        var set = new HashSet<Color32>();
        for (var i = 0; i < f.Pixels.Length; i += 7) set.Add(f.Pixels[i]);
        return set.Count;
    }

    /// <summary>
    /// True as soon as one pixel in the square around (x, y) differs by more than 40 over its three
    /// channels. Radius 6 means 13 by 13, or 169 pixels, so a bone's projection need not land
    /// exactly on the figure.
    /// </summary>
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

    /// <summary>
    /// Averages the positions of the strongly red pixels, in captured coordinates with y from the
    /// top, so the caller flips the engine's y before comparing.
    /// </summary>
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
        // Needs more than 100 pixels, which rejects stray specks and also keeps the division below
        // from dividing by zero.
        Assert.True(n > 100, "the unit is not on screen");
        return new Vector2((float)(sx / n), (float)(sy / n));
    }
}
