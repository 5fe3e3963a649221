/*
 * Drives mouse and touch input through a simulated UI world and checks which object hears which
 * pointer event, and in what order. A test builds its graphics, runs a frame, feeds input, then
 * compares a list of "name:event" strings that PointerLog components on several objects write into
 * together. The mouse helpers are asserted on straight after the call, while input set directly on
 * the world's Frame takes effect with the next Step. Sliders, event triggers and UI events are
 * checked through their values and callbacks instead of the log.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

// Screens are 1920×1080, so canvas units are pixels and the canvas centre is (960, 540).
public class PointerRoutingTests
{
    /// <summary>
    /// A graphic placed at a canvas offset is hit at Centre plus that same offset: canvas and
    /// screen y grow the same way, so (-600, -300) on the canvas is (360, 240) on the screen.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Giving several images the same list is what makes the order of events between objects
    /// checkable; with one list per image only the order within an image would show.
    /// </summary>
    static PointerLog Logged(Image image, List<string> log)
    {
        var p = image.gameObject.AddComponent<PointerLog>();
        p.log = log;
        return p;
    }

    /// <summary>
    /// All three images cover the centre. Second beats First by being added later to the same
    /// canvas, and both beat Under by canvas sorting order. First hears nothing although it is hit
    /// too, because it is a sibling of Second and not its parent.
    /// </summary>
    [Fact]
    public void The_topmost_raycast_target_takes_the_press_later_siblings_and_higher_canvases_on_top()
    {
        using var world = new UIWorld(1920, 1080);
        var log = new List<string>();
        // Front is created before Back, so creation order alone can't explain why its images win.
        var front = world.Canvas("Front", sortingOrder: 1);
        var back = world.Canvas("Back", sortingOrder: 0);
        var under = world.Image(back, "Under", Vector2.Zero, new Vector2(300, 300));
        var first = world.Image(front, "First", Vector2.Zero, new Vector2(200, 200));
        var second = world.Image(front, "Second", Vector2.Zero, new Vector2(100, 100));
        Logged(under, log); Logged(first, log); Logged(second, log);
        world.Step();

        world.PressMouse(Centre);
        world.ReleaseMouse(Centre);
        Assert.Equal(["Second:Enter", "Second:Down", "Second:Up", "Second:Click"], log);
        Assert.True(world.Events.IsPointerOverGameObject());

        // A graphic that does not catch the pointer lets it through to the one below.
        second.raycastTarget = false;
        // First also covers the centre and would take the press if it stayed active. Second stays
        // active and merely stops catching the pointer, so it still hears its Exit.
        first.gameObject.SetActive(false);
        log.Clear();
        world.MoveMouse(Centre + new Vector2(1, 0));
        world.PressMouse(Centre + new Vector2(1, 0));
        Assert.Equal(["Second:Exit", "Under:Enter", "Under:Down"], log);
    }

    /// <summary>
    /// A move tells just the objects that differ between the old target with its parents and the
    /// new one with its parents. Going from Left to Right therefore leaves Panel silent, as it is a
    /// parent of both.
    /// </summary>
    [Fact]
    public void Enter_and_exit_reach_the_parents_of_the_target_once()
    {
        using var world = new UIWorld(1920, 1080);
        var log = new List<string>();
        var canvas = world.Canvas();
        // The panel spans x 660 to 1260 and the children sit at 710 to 810 and 1110 to 1210, so
        // the centre hits the panel alone and (10, 10) misses everything.
        var panel = world.Image(canvas, "Panel", Vector2.Zero, new Vector2(600, 200));
        var left = world.Image(panel, "Left", new Vector2(-200, 0), new Vector2(100, 100));
        var right = world.Image(panel, "Right", new Vector2(200, 0), new Vector2(100, 100));
        Logged(panel, log); Logged(left, log); Logged(right, log);
        world.Step();

        world.MoveMouse(Centre);                       // on the panel only
        world.MoveMouse(Centre + new Vector2(-200, 0)); // into a child: the panel stays entered
        world.MoveMouse(Centre + new Vector2(200, 0));  // child to sibling
        world.MoveMouse(new Vector2(10, 10));           // off everything
        // Leaving runs from the child up to the parent, the same direction as entering in the
        // check below.
        Assert.Equal(
            ["Panel:Enter", "Left:Enter", "Left:Exit", "Right:Enter", "Right:Exit", "Panel:Exit"],
            log);

        log.Clear();
        world.MoveMouse(Centre + new Vector2(200, 0)); // straight onto a child: both enter, child first
        Assert.Equal(["Right:Enter", "Panel:Enter"], log);
    }

    [Fact]
    public void Presses_bubble_to_the_nearest_parent_that_takes_them()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var buttonImage = world.Image(canvas, "Button", Vector2.Zero, new Vector2(300, 100));
        var button = buttonImage.gameObject.AddComponent<Button>();
        // The label is a child as large as the button, so a press at the centre lands on text that
        // has no click handling of its own and has to find the Button on the parent.
        var label = world.Rect(buttonImage, "Label", Vector2.Zero, new Vector2(300, 100)).gameObject.AddComponent<Text>();
        label.text = "Play";
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        world.Step();

        world.PressMouse(Centre);
        Assert.NotEqual(Color.white, buttonImage.stateTint); // pressed shows
        world.ReleaseMouse(Centre);
        Assert.Equal(1, clicks);

        // The click count is not reset, so it staying at 1 shows that the locked button added
        // nothing.
        button.interactable = false;
        world.PressMouse(Centre);
        world.ReleaseMouse(Centre);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The object that took the press keeps the Up and the drag events wherever the pointer goes,
    /// while Enter, Exit and Drop follow what is under the pointer.
    /// </summary>
    [Fact]
    public void A_press_released_elsewhere_or_dragged_past_the_threshold_is_no_click()
    {
        using var world = new UIWorld(1920, 1080);
        var log = new List<string>();
        var canvas = world.Canvas();
        var a = world.Image(canvas, "A", new Vector2(-200, 0), new Vector2(200, 200));
        var b = world.Image(canvas, "B", new Vector2(200, 0), new Vector2(200, 200));
        Logged(a, log); Logged(b, log);
        world.Step();
        var onA = Centre + new Vector2(-200, 0);
        var onB = Centre + new Vector2(200, 0);

        // A small wobble under the threshold still clicks.
        world.PressMouse(onA);
        world.MoveMouse(onA + new Vector2(5, 0));
        world.ReleaseMouse(onA + new Vector2(5, 0));
        Assert.Equal(["A:Enter", "A:Down", "A:Up", "A:Click"], log);

        // A drag from A to B: begin, drag, drop on B, end on A, and no click.
        log.Clear();
        // The mouse still rests on A from the wobble, which is why the expected log starts with
        // Down and has no second Enter.
        world.PressMouse(onA);
        // 30 pixels is past the threshold but still inside A, so BeginDrag and the first Drag come
        // in one go without an Exit. The move to B then reports the hover change before the next
        // Drag.
        world.MoveMouse(onA + new Vector2(30, 0));
        world.MoveMouse(onB);
        world.ReleaseMouse(onB);
        Assert.Equal(
            ["A:Down", "A:BeginDrag", "A:Drag", "A:Exit", "B:Enter", "A:Drag", "A:Up", "B:Drop", "A:EndDrag"],
            log);
        Assert.DoesNotContain("A:Click", log);
        Assert.DoesNotContain("B:Click", log);
    }

    /// <summary>
    /// PointerClick is registered as well, so its absence from the result shows that the drag
    /// cancelled the click.
    /// </summary>
    [Fact]
    public void Event_trigger_entries_run_for_their_event_and_see_the_pointer()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var slot = world.Image(canvas, "Slot", Vector2.Zero, new Vector2(100, 100));
        var trigger = slot.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // The callback captures this call's own type, so an entry labels its output with the event
        // it was registered for. Whole-number positions keep the text free of a decimal separator.
        void Add(EventTriggerType type)
        {
            var entry = new EventTrigger.Entry { eventID = type };
            entry.callback.AddListener(data => seen.Add($"{type}@{((PointerEventData)data).position.X}"));
            trigger.triggers.Add(entry);
        }
        Add(EventTriggerType.PointerEnter);
        Add(EventTriggerType.BeginDrag);
        Add(EventTriggerType.EndDrag);
        Add(EventTriggerType.PointerClick);
        world.Step();

        world.PressMouse(Centre);
        // The slot reaches to x 1010, so the drag begins at 1000 while still on it. BeginDrag
        // reports this current position and not the 960 of the press.
        world.MoveMouse(Centre + new Vector2(40, 0));
        world.ReleaseMouse(new Vector2(100, 100));
        Assert.Equal(["PointerEnter@960", "BeginDrag@1000", "EndDrag@100"], seen);
    }

    [Fact]
    public void Each_touch_is_routed_on_its_own_a_held_stick_keeps_its_drag_while_another_finger_taps()
    {
        using var world = new UIWorld(1920, 1080);
        var log = new List<string>();
        var canvas = world.Canvas();
        var stick = world.Image(canvas, "Stick", new Vector2(-600, -300), new Vector2(300, 300));
        var button = world.Image(canvas, "Button", new Vector2(600, -300), new Vector2(200, 200));
        Logged(stick, log); Logged(button, log);
        world.Step();
        var stickAt = Centre + new Vector2(-600, -300);
        var buttonAt = Centre + new Vector2(600, -300);

        world.Frame.SetTouch(0, stickAt);
        world.Step();
        world.Frame.SetTouch(0, stickAt + new Vector2(60, 0));
        world.Step();
        // Finger 1 is set before finger 0 here, yet the expected log has the stick's Drag first:
        // the order of the SetTouch calls within a frame does not decide the order of events.
        world.Frame.SetTouch(1, buttonAt);                      // second finger taps
        world.Frame.SetTouch(0, stickAt + new Vector2(80, 0));
        world.Step();
        world.Frame.RemoveTouch(1);
        world.Frame.SetTouch(0, stickAt + new Vector2(90, 10));
        world.Step();
        // The finger lifts over the stick itself, so the stick is both the dragged object and the
        // drop target. A lifted touch also leaves what it was over, unlike a released mouse
        // button, hence the closing Exit.
        world.Frame.RemoveTouch(0);
        world.Step();

        Assert.Equal(
            ["Stick:Enter", "Stick:Down", "Stick:BeginDrag", "Stick:Drag",
             "Stick:Drag", "Button:Enter", "Button:Down",
             "Stick:Drag", "Button:Up", "Button:Click", "Button:Exit",
             "Stick:Up", "Stick:Drop", "Stick:EndDrag", "Stick:Exit"],
            log);
        Assert.False(world.Events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_press_and_the_drag()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        // The track spans x 760 to 1160. A press at 860 is (860 - 760) / 400 = 0.25 of the range 0
        // to 10, giving 2.5, and 1060 gives 7.5.
        var background = world.Image(canvas, "Slider", Vector2.Zero, new Vector2(400, 40));
        var slider = background.gameObject.AddComponent<Slider>();
        var fillArea = world.Rect(background, "Fill Area", Vector2.Zero, new Vector2(400, 40));
        // The fill starts with no size, so the 200 by 40 rectangle checked later can come only
        // from the slider's layout of it.
        var fill = world.Image(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        var handleArea = world.Rect(background, "Handle Area", Vector2.Zero, new Vector2(400, 40));
        var handle = world.Image(handleArea, "Handle", Vector2.Zero, new Vector2(20, 40));
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = 0;
        slider.maxValue = 10;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        world.Step();

        world.PressMouse(new Vector2(860, 540));             // a quarter along
        Assert.Equal(2.5f, slider.value, 3);
        world.MoveMouse(new Vector2(1060, 545));             // three quarters, no threshold for sliders
        Assert.Equal(7.5f, slider.value, 3);
        world.MoveMouse(new Vector2(1500, 540));             // past the end: clamped
        world.ReleaseMouse(new Vector2(1500, 540));
        Assert.Equal(10f, slider.value);
        // Three entries for one press, two moves and a release: letting go where the last move
        // ended changes no value and so raises no event.
        Assert.Equal([2.5f, 7.5f, 10f], changes.Select(v => MathF.Round(v, 3)).ToArray());

        // The fill spans to the value and the handle sits on it.
        slider.value = 5f;
        world.Step();
        Assert.Equal(new Rect(760, 520, 200, 40), fill.rectTransform.GetScreenRect());
        Assert.Equal(960f, handle.rectTransform.GetScreenRect().center.X, 3);

        slider.value = 5f;                                   // same value: no event
        slider.SetValueWithoutNotify(1f);
        // Four is the three changes from the pointer plus the one from setting 5 the first time.
        Assert.Equal(4, changes.Count);
        slider.wholeNumbers = true;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
    }

    /// <summary>
    /// The first half checks listeners added in code and needs no world; the second checks calls
    /// described as data, which name a target, a method and where the argument comes from.
    /// </summary>
    [Fact]
    public void Ui_events_run_over_a_snapshot_of_their_listeners_and_wired_calls_reach_methods_by_name()
    {
        var e = new UIEvent();
        var order = new List<string>();
        Action? second = null;
        // Runs inside Invoke and changes the list being invoked. The removed listener still runs
        // in that call, and the added one doesn't. By then second has been assigned, which is why
        // the null-forgiving mark holds.
        void First() { order.Add("first"); e.RemoveListener(second!); e.AddListener(() => order.Add("late")); }
        second = () => order.Add("second");
        e.AddListener(First);
        e.AddListener(second);
        e.Invoke();
        Assert.Equal(["first", "second"], order);
        order.Clear();
        // First runs again: removing the absent listener does no harm, and it adds another "late".
        // One "late" is expected, from the first call, since the new one waits in turn.
        e.Invoke();
        Assert.Equal(["first", "late"], order); // the listener added during this call waits for the next

        using var world = new UIWorld();
        var receiver = new GameObject("Menu").AddComponent<MenuReceiver>();
        var wired = new UIEvent();
        wired.calls.Add(new PersistentCall { target = receiver, method = nameof(MenuReceiver.ShowMenu), argument = CallArgument.String, stringArgument = "HUD" });
        wired.calls.Add(new PersistentCall { targetObject = receiver.gameObject, method = "SetActive", argument = CallArgument.Bool, boolArgument = false });
        wired.Invoke();
        Assert.Equal("HUD", receiver.shown);
        Assert.False(receiver.gameObject.activeSelf);

        var valued = new UIEvent<float>();
        // Dynamic passes on the value given to Invoke, here 0.25, so no fixed argument is set as
        // in the calls above.
        valued.calls.Add(new PersistentCall { target = receiver, method = nameof(MenuReceiver.SetVolume), argument = CallArgument.Dynamic });
        valued.Invoke(0.25f);
        Assert.Equal(0.25f, receiver.volume);
    }

    sealed class MenuReceiver : Behaviour
    {
        public string shown = "";
        public float volume;
        public void ShowMenu(string menu) => shown = menu;
        public void SetVolume(float v) => volume = v;
    }
}

/// <summary>
/// Covers the frame-level cases: a press that begins and ends between two frames, and frames in
/// which the mouse doesn't change at all.
/// </summary>
public class ShortClickAndIdleRoutingTests
{
    static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void A_click_pressed_and_released_inside_one_frame_clicks_the_button_once()
    {
        using var world = new UIWorld(1920, 1080);
        var log = new List<string>();
        var image = world.Image(world.Canvas(), "Resume", Vector2.Zero, new Vector2(200, 80));
        image.gameObject.AddComponent<PointerLog>().log = log;
        var button = image.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        world.Step();

        world.Frame.mousePosition = Centre;
        // Down and up are both set before the next Step, so by the time the frame runs the button
        // is already released; routing must work from the press having happened and not from the
        // button being held.
        world.Frame.SetMouseButton(0, true);
        world.Frame.SetMouseButton(0, false);
        // The second frame would expose a click that is repeated.
        world.Step(2);

        Assert.Equal(1, clicks);
        Assert.Equal(["Resume:Enter", "Resume:Down", "Resume:Up", "Resume:Click"], log);
    }

    [Fact]
    public void A_resting_mouse_routes_nothing_until_it_moves_presses_or_what_it_is_over_goes_away()
    {
        using var world = new UIWorld(1920, 1080);
        var log = new List<string>();
        var canvas = world.Canvas();
        var panel = world.Image(canvas, "Panel", Vector2.Zero, new Vector2(400, 400));
        panel.gameObject.AddComponent<PointerLog>().log = log;
        world.Step();
        world.MoveMouse(Centre);
        world.Step(5);
        Assert.Equal(["Panel:Enter"], log);
        Assert.True(world.Events.IsPointerOverGameObject());

        // Hidden, it hears nothing more, but the mouse is no longer over it.
        panel.gameObject.SetActive(false);
        // The panel is inactive when the mouse loses it, so no Exit is logged; the final log holds
        // two Enters in a row.
        world.Step();
        Assert.False(world.Events.IsPointerOverGameObject());

        // A panel laid out anew under the resting mouse is hovered without a move.
        panel.gameObject.SetActive(true);
        // The mouse stays put, so the second Enter has to come from the panel's return and new
        // layout.
        panel.rectTransform.sizeDelta = new Vector2(500, 500);
        world.Step();
        Assert.Equal(["Panel:Enter", "Panel:Enter"], log);
        Assert.True(world.Events.IsPointerOverGameObject());
    }
}
