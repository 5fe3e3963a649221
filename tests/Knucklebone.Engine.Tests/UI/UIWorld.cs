/*
 * Runs the engine without a window for UI tests and gives them short ways to build widgets and
 * script the mouse. The constructor creates a runtime, installs input and then UI events on it,
 * and steps one frame at the given screen size. Tests then add a canvas, hang rectangles or images
 * under it, and call Step so the engine processes them. The pointer methods change the shared
 * input frame and step once, so each call is one frame of input. PointerLog records the callbacks
 * that result, and Dispose must run at the end to release the runtime and its data folder.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>A headless engine with input and UI, plus builders for canvases and widgets and pointer scripting.</summary>
internal sealed class UIWorld : IDisposable
{
    /// <summary>
    /// A new GUID per instance keeps worlds from sharing a data folder.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "knucklebone-tests", "ui-" + Guid.NewGuid().ToString("N"));

    public UIWorld(int width = 1280, int height = 720)
    {
        Runtime = TestEngine.Create(dataDir);
        Input = InputSystem.Install(Runtime);
        Events = EventSystem.Install(Runtime);
        // The screen size goes in before the first step, so no frame runs at another size.
        Frame.screenWidth = width;
        Frame.screenHeight = height;
        Step();
    }

    public EngineRuntime Runtime { get; }
    public InputSystem Input { get; }
    public EventSystem Events { get; }
    public InputFrame Frame => Input.Frame;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Done before each frame, so that stepping does not depend on which runtime was
            // current before the call.
            Runtime.MakeCurrent();
            Runtime.Step(1f / 60f);
        }
    }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/> anchored at its centre by default.</summary>
    public RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        // Both anchors are set to one point, which makes sizeDelta the actual size. A test that
        // wants a stretched rectangle moves the anchors apart afterwards.
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public Image Image(Component parent, string name, Vector2 position, Vector2 size)
        => Rect(parent, name, position, size).gameObject.AddComponent<Image>();

    // ---- pointer scripting (canvas units at 1920×1080 equal pixels) ----

    public void MoveMouse(Vector2 screen)
    {
        Frame.mousePosition = screen;
        Step();
    }

    /// <summary>
    /// The button stays down until ReleaseMouse, so a drag is PressMouse, one or more MoveMouse
    /// calls, then ReleaseMouse.
    /// </summary>
    public void PressMouse(Vector2 screen)
    {
        Frame.mousePosition = screen;
        Frame.SetMouseButton(0, true);
        Step();
    }

    public void ReleaseMouse(Vector2 screen)
    {
        Frame.mousePosition = screen;
        Frame.SetMouseButton(0, false);
        Step();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        // Runs after the runtime is disposed, since the engine may still hold files there. A
        // missing or locked folder is ignored, so cleanup cannot fail a test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Writes every pointer callback it gets into a shared log, as "name:Event".</summary>
internal sealed class PointerLog : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Each component starts with its own list; to check the order of events across several
    /// objects, a test assigns one list to all of them.
    /// </summary>
    [NonSerialized] public List<string> log = new();

    void Write(string what) => log.Add($"{name}:{what}");

    public void OnPointerEnter(PointerEventData e) => Write("Enter");
    public void OnPointerExit(PointerEventData e) => Write("Exit");
    public void OnPointerDown(PointerEventData e) => Write("Down");
    public void OnPointerUp(PointerEventData e) => Write("Up");
    public void OnPointerClick(PointerEventData e) => Write("Click");
    public void OnBeginDrag(PointerEventData e) => Write("BeginDrag");
    public void OnDrag(PointerEventData e) => Write("Drag");
    public void OnEndDrag(PointerEventData e) => Write("EndDrag");
    public void OnDrop(PointerEventData e) => Write("Drop");
}
