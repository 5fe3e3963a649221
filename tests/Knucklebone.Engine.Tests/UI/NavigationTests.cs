using System.Numerics;

namespace Knucklebone.Engine.Tests;

// Screens are 1920×1080, so canvas units are pixels and the canvas centre is (960, 540).
public class NavigationTests
{
    /// <summary>A 3×2 grid of buttons 300 apart (row 0 on top), each counting its clicks.</summary>
    sealed class Grid
    {
        public readonly Button[,] buttons = new Button[2, 3];
        public readonly int[,] clicks = new int[2, 3];

        public Grid(UIWorld world, Component parent)
        {
            for (var row = 0; row < 2; row++)
                for (var col = 0; col < 3; col++)
                {
                    var image = world.Image(parent, $"B{row}{col}", new Vector2((col - 1) * 300, 150 - row * 300), new Vector2(200, 100));
                    var button = image.gameObject.AddComponent<Button>();
                    var (r, c) = (row, col);
                    button.onClick.AddListener(() => clicks[r, c]++);
                    buttons[row, col] = button;
                }
        }

        public Button this[int row, int col] => buttons[row, col];
    }

    static void Tap(UIWorld world, KeyCode key)
    {
        world.Frame.TapKey(key);
        world.Step();
    }

    static GameObject? Focused(UIWorld world) => world.Events.currentSelectedGameObject;

    [Fact]
    public void Arrows_move_focus_to_the_nearest_button_that_way_and_stop_at_the_edge()
    {
        using var world = new UIWorld(1920, 1080);
        var grid = new Grid(world, world.Canvas());
        world.Step();
        Assert.Same(grid[0, 0].gameObject, Focused(world)); // the first button in order has focus on open

        (KeyCode key, int row, int col)[] walk =
        [
            (KeyCode.RightArrow, 0, 1), (KeyCode.RightArrow, 0, 2), (KeyCode.RightArrow, 0, 2),
            (KeyCode.DownArrow, 1, 2), (KeyCode.DownArrow, 1, 2), (KeyCode.LeftArrow, 1, 1),
            (KeyCode.UpArrow, 0, 1), (KeyCode.UpArrow, 0, 1), (KeyCode.LeftArrow, 0, 0),
        ];
        foreach (var (key, row, col) in walk)
        {
            Tap(world, key);
            Assert.True(ReferenceEquals(grid[row, col].gameObject, Focused(world)), $"{key} should reach B{row}{col}, got {Focused(world)?.name}");
        }
    }

    [Fact]
    public void Locked_hidden_and_keyless_buttons_are_skipped_and_a_locked_focused_button_hands_focus_on()
    {
        using var world = new UIWorld(1920, 1080);
        var grid = new Grid(world, world.Canvas());
        grid[0, 1].interactable = false;
        grid[1, 0].navigation = new Navigation { mode = Navigation.NavigationMode.None };
        world.Step();

        Tap(world, KeyCode.RightArrow);
        Assert.Same(grid[0, 2].gameObject, Focused(world)); // over the locked one
        Tap(world, KeyCode.Return);
        Assert.Equal(1, grid.clicks[0, 2]);

        // With its left neighbour hidden and the next one kept from the keys, Left goes to the nearest that way, a row up.
        grid[1, 1].gameObject.SetActive(false);
        Tap(world, KeyCode.DownArrow);
        Assert.Same(grid[1, 2].gameObject, Focused(world));
        Tap(world, KeyCode.LeftArrow);
        Assert.Same(grid[0, 0].gameObject, Focused(world));

        // A focused button that gets locked gives focus back to the screen's first focusable one.
        grid[0, 0].interactable = false;
        world.Step();
        Assert.Same(grid[0, 2].gameObject, Focused(world));

        // Focus can't be forced onto a locked button, and a locked button ignores submit.
        world.Events.SetSelectedGameObject(grid[0, 1].gameObject);
        Assert.Same(grid[0, 2].gameObject, Focused(world));
        // Enter in the frame focus is handed on presses neither the locked button nor the new one.
        grid[0, 2].interactable = false;
        Tap(world, KeyCode.Return);
        Assert.Same(grid[1, 2].gameObject, Focused(world));
        Assert.Equal(1, Sum(grid.clicks));
        Tap(world, KeyCode.Return);
        Assert.Equal(1, grid.clicks[1, 2]);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Submit_presses_the_focused_button_once_even_at_time_scale_0(KeyCode key)
    {
        using var world = new UIWorld(1920, 1080);
        world.Runtime.Time.timeScale = 0f;
        // Pressed in the frame the screen opens, the key presses nothing: it was meant for the game.
        world.Frame.TapKey(key);
        var grid = new Grid(world, world.Canvas());
        world.Step();
        Assert.Equal(0, Sum(grid.clicks));
        Tap(world, KeyCode.DownArrow);

        world.Frame.SetKey(key, true);
        world.Step(5); // held: still one press
        world.Frame.SetKey(key, false);
        world.Step();
        Assert.Equal(1, grid.clicks[1, 0]);
        Assert.Equal(1, Sum(grid.clicks));
    }

    static int Sum(int[,] a)
    {
        var total = 0;
        foreach (var v in a) total += v;
        return total;
    }

    [Fact]
    public void Explicit_neighbours_from_content_win_over_the_nearest()
    {
        using var world = new UIWorld(1920, 1080);
        var grid = new Grid(world, world.Canvas());
        var nav = Navigation.defaultNavigation;
        nav.selectOnDown = grid[0, 2]; // a single row can step along with Down
        grid[0, 0].navigation = nav;
        grid[0, 2].navigation = new Navigation { mode = Navigation.NavigationMode.Explicit, selectOnLeft = grid[1, 1] };
        world.Step();

        Tap(world, KeyCode.DownArrow);
        Assert.Same(grid[0, 2].gameObject, Focused(world));
        Tap(world, KeyCode.DownArrow); // explicit: nothing named for Down
        Assert.Same(grid[0, 2].gameObject, Focused(world));
        Tap(world, KeyCode.LeftArrow);
        Assert.Same(grid[1, 1].gameObject, Focused(world));
    }

    [Fact]
    public void The_topmost_open_panel_owns_focus_from_its_first_selected_and_cancel_reaches_its_handler()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var below = new Grid(world, canvas);
        var panelRect = world.Rect(canvas, "Panel", Vector2.Zero, new Vector2(1000, 600));
        var panel = panelRect.gameObject.AddComponent<NavigationPanel>();
        var yes = world.Image(panelRect, "Yes", new Vector2(-200, 0), new Vector2(200, 100)).gameObject.AddComponent<Button>();
        var no = world.Image(panelRect, "No", new Vector2(200, 0), new Vector2(200, 100)).gameObject.AddComponent<Button>();
        panel.firstSelected = no;
        var cancels = 0;
        panel.onCancel.AddListener(() => { cancels++; panelRect.gameObject.SetActive(false); });
        world.Step();
        Assert.Same(no.gameObject, Focused(world));
        Assert.Same(panelRect.gameObject, world.Events.navigationScope);

        Tap(world, KeyCode.DownArrow); // the buttons below the panel are out of reach
        Assert.Same(no.gameObject, Focused(world));
        Tap(world, KeyCode.LeftArrow);
        Assert.Same(yes.gameObject, Focused(world));

        Tap(world, KeyCode.JoystickButton1);
        Assert.Equal(1, cancels);
        world.Step();
        Assert.Same(below[0, 0].gameObject, Focused(world)); // closed: the screen below has focus again

        // Opened again: its first selected, not where focus was when it closed.
        panelRect.gameObject.SetActive(true);
        world.Step();
        Assert.Same(no.gameObject, Focused(world));
        Tap(world, KeyCode.Escape);
        Assert.Equal(2, cancels);
    }

    [Fact]
    public void A_focused_slider_moves_a_step_left_and_right_and_passes_up_and_down_on()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var sliderImage = world.Image(canvas, "Music", new Vector2(0, 100), new Vector2(400, 40));
        var slider = sliderImage.gameObject.AddComponent<Slider>();
        slider.minValue = -80f;
        slider.maxValue = 0f;
        slider.value = -40f;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        var back = world.Image(canvas, "Back", new Vector2(0, -100), new Vector2(200, 100)).gameObject.AddComponent<Button>();
        world.Step();
        Assert.Same(slider.gameObject, Focused(world));

        Tap(world, KeyCode.RightArrow);
        Tap(world, KeyCode.RightArrow);
        Tap(world, KeyCode.LeftArrow);
        Assert.Equal([-32f, -24f, -32f], seen);

        slider.value = -4f;
        seen.Clear();
        Tap(world, KeyCode.RightArrow);
        Tap(world, KeyCode.RightArrow); // already at the end: no change, no event
        Assert.Equal([0f], seen);

        Tap(world, KeyCode.DownArrow);
        Assert.Same(back.gameObject, Focused(world));
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void Gamepad_dpad_and_stick_move_once_then_repeat_after_a_delay_in_real_time()
    {
        using var world = new UIWorld(1920, 1080);
        var canvas = world.Canvas();
        var column = new Button[12];
        for (var i = 0; i < column.Length; i++)
            column[i] = world.Image(canvas, $"Row{i}", new Vector2(0, 500 - i * 80), new Vector2(300, 60)).gameObject.AddComponent<Button>();
        world.Runtime.Time.timeScale = 0f;
        world.Step();
        int Index() => Array.FindIndex(column, b => ReferenceEquals(b.gameObject, Focused(world)));

        // A stick tilt inside the dead zone does nothing.
        world.Frame.SetGamepadAxis(GamepadAxis.LeftStickY, -0.3f);
        world.Step(60);
        Assert.Equal(0, Index());

        // Held past the dead zone: one step at once, none before 0.4 s, then one every 0.1 s.
        world.Frame.SetGamepadAxis(GamepadAxis.LeftStickY, -0.9f);
        world.Step();
        Assert.Equal(1, Index());
        world.Step(22); // 0.367 s after the push
        Assert.Equal(1, Index());
        world.Step(3);  // 0.417 s
        Assert.Equal(2, Index());
        world.Step(6);  // 0.517 s
        Assert.Equal(3, Index());
        world.Frame.SetGamepadAxis(GamepadAxis.LeftStickY, 0f);
        world.Step(60);
        Assert.Equal(3, Index());

        // The d-pad moves like the stick; pushed the other way it starts over at once.
        world.Frame.SetGamepadAxis(GamepadAxis.DPadY, -1f);
        world.Step();
        Assert.Equal(4, Index());
        world.Frame.SetGamepadAxis(GamepadAxis.DPadY, 1f);
        world.Step();
        Assert.Equal(3, Index());
        world.Frame.SetGamepadAxis(GamepadAxis.DPadY, 0f);
        world.Step();

        // A held arrow key repeats too.
        world.Frame.SetKey(KeyCode.DownArrow, true);
        world.Step(32); // 0.517 s: the first step, and two repeats
        world.Frame.SetKey(KeyCode.DownArrow, false);
        world.Step();
        Assert.Equal(6, Index());
    }

    [Fact]
    public void The_mouse_hides_focus_and_hovers_and_the_next_key_shows_focus_where_the_mouse_left_it()
    {
        using var world = new UIWorld(1920, 1080);
        var grid = new Grid(world, world.Canvas());
        world.Step();
        var first = (Image)grid[0, 0].targetGraphic!;
        Assert.True(world.Events.focusVisible);
        Assert.True(grid[0, 0].showsSelection);
        Assert.Equal(grid[0, 0].colors.selectedColor, first.stateTint);
        Assert.True(world.Events.TryGetFocusRect(out _));

        world.MoveMouse(new Vector2(960 + 300, 540 - 150)); // over B12
        Assert.False(world.Events.focusVisible);
        Assert.False(grid[0, 0].showsSelection);
        Assert.False(world.Events.TryGetFocusRect(out _));
        Assert.Equal(Color.white, first.stateTint);
        Assert.Equal(grid[1, 2].colors.highlightedColor, grid[1, 2].targetGraphic!.stateTint);

        // The first push only shows the focus, on the button under the mouse; the next one moves it.
        Tap(world, KeyCode.UpArrow);
        Assert.True(world.Events.focusVisible);
        Assert.Same(grid[1, 2].gameObject, Focused(world));
        Tap(world, KeyCode.UpArrow);
        Assert.Same(grid[0, 2].gameObject, Focused(world));
    }
}
