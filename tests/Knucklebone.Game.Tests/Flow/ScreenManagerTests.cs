/*
 * Checks the screen manager, the fader it drives and the menu's choice of button layout, all on
 * objects built in code. ShowMenu looks screens up by name, can hide the others first, handles the
 * touch overlay according to the input device, and starts a fade-in unless told not to. The fader
 * runs as a timed sequence on the scaled clock, so tests step the world by seconds and compare
 * alpha with the expected progress. The manager is also a static instance that outlives scene
 * loads, together with its screens and its enemy list.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// Covers which screens a call shows, hides or leaves alone, and what the manager keeps between
/// scenes. Passing false as ShowMenu's second argument leaves the other screens open and starts no
/// fade.
/// </summary>
public sealed class ScreenManagerTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A manager with a HUD (wants touch controls), a game-over screen, the touch overlay and a fader.</summary>
    sealed class Screens
    {
        public required UIManager Manager;
        public required GameObject Hud, GameOver, Touch, Fader;
        public required Image FaderImage;
    }

    /// <summary>
    /// The screens start hidden and the fader image is off. With withFader false the fader object
    /// still exists, but the manager has no link to it, so its image shows whether anything fades.
    /// </summary>
    Screens Build(bool withFader = true)
    {
        var root = world.Make("UI");
        var manager = root.AddComponent<UIManager>();
        var hud = world.Make("HUD", root, active: false);
        var over = world.Make("GameOver", root, active: false);
        var touch = world.Make("TouchScreenControls", root, active: false);
        var faderObject = world.Make("Fader", root);
        var image = faderObject.AddComponent<Image>();
        // Three different channel values with alpha 0 make it visible if a fade changes anything
        // besides the alpha.
        image.color = new Color(0.1f, 0.2f, 0.3f, 0f);
        image.enabled = false;
        var fader = faderObject.AddComponent<UIFader>();
        fader.img = image;
        manager.UI_fader = withFader ? fader : null;
        manager.UIMenus =
        [
            new UI_Screen { UI_Name = "HUD", UI_Gameobject = hud, showTouchControls = true },
            new UI_Screen { UI_Name = "GameOver", UI_Gameobject = over },
            new UI_Screen { UI_Name = "TouchScreenControls", UI_Gameobject = touch },
        ];
        return new Screens { Manager = manager, Hud = hud, GameOver = over, Touch = touch, Fader = faderObject, FaderImage = image };
    }

    /// <summary>
    /// Runs one frame before setting the type; set earlier, the choice would be overwritten by the
    /// component's start-up.
    /// </summary>
    void AddInputManager(INPUTTYPE type)
    {
        var input = world.Make("InputManager").AddComponent<InputManager>();
        world.Step(); // its start-up picks touch; the test then chooses the device
        input.inputType = type;
    }

    [Fact]
    public void Showing_the_HUD_by_touch_hides_the_rest_shows_the_overlay_and_fades_in_after_a_delay()
    {
        var s = Build();
        AddInputManager(INPUTTYPE.TOUCHSCREEN);
        // Opened by hand so that there is a screen for ShowMenu to hide.
        s.GameOver.SetActive(true);

        s.Manager.ShowMenu("HUD");

        Assert.True(s.Hud.activeSelf);
        Assert.True(s.Touch.activeSelf);
        Assert.False(s.GameOver.activeSelf);

        // Nothing happens to the picture during the 0.3 s delay …
        world.StepSeconds(0.25f);
        Assert.False(s.FaderImage.enabled);

        // … then it is opaque and clears over 0.5 s, keeping its colour.
        world.StepSeconds(0.1f);
        Assert.True(s.FaderImage.enabled);
        // At 0.35 s the fade is 0.05 s into its 0.5 s, so alpha is near 0.9. The range leaves room
        // for frame rounding.
        Assert.InRange(s.FaderImage.color.a, 0.7f, 1f);
        Assert.Equal(0.2f, s.FaderImage.color.g, 4);

        world.StepSeconds(0.4f);
        Assert.True(s.FaderImage.enabled);
        // At 0.75 s the fade has run for 0.45 s and alpha is near 0.1; the next 0.1 s passes its
        // end at 0.8 s.
        Assert.InRange(s.FaderImage.color.a, 0.01f, 0.3f);
        world.StepSeconds(0.1f);
        Assert.False(s.FaderImage.enabled);
        Assert.Equal(0f, s.FaderImage.color.a);
    }

    [Theory]
    [InlineData(INPUTTYPE.KEYBOARD, true)]
    [InlineData(INPUTTYPE.KEYBOARD, false)]
    [InlineData(INPUTTYPE.JOYPAD, true)]
    public void Without_touch_input_the_overlay_keeps_its_state(INPUTTYPE type, bool overlayShown)
    {
        var s = Build();
        AddInputManager(type);
        // Closes everything first, then puts the overlay in the state under test, so that only the
        // ShowMenu calls could change it.
        s.Manager.DisableAllScreens();
        s.Touch.SetActive(overlayShown);

        s.Manager.ShowMenu("HUD", false);
        Assert.True(s.Hud.activeSelf);
        Assert.Equal(overlayShown, s.Touch.activeSelf);

        // The HUD wants touch controls and the game-over screen doesn't, so the two calls cover
        // both opening and closing the overlay.
        s.Manager.ShowMenu("GameOver", false);
        Assert.Equal(overlayShown, s.Touch.activeSelf);
    }

    [Fact]
    public void A_screen_without_touch_controls_closes_the_overlay_by_touch_and_no_input_manager_leaves_it()
    {
        var s = Build();
        s.Touch.SetActive(true);
        s.Manager.ShowMenu("GameOver", false);
        Assert.True(s.Touch.activeSelf); // no input manager in the scene

        // The same call as before now closes the overlay: only the input manager, set to touch,
        // has been added.
        AddInputManager(INPUTTYPE.TOUCHSCREEN);
        s.Manager.ShowMenu("GameOver", false);
        Assert.False(s.Touch.activeSelf);
    }

    [Fact]
    public void Showing_the_touch_overlay_itself_hides_nothing_and_does_not_recurse()
    {
        var s = Build();
        AddInputManager(INPUTTYPE.TOUCHSCREEN);
        s.Hud.SetActive(true);

        // With touch input a screen may open or close the overlay in turn. Asking for the overlay
        // itself must not set that off, or it would close itself or call without end.
        s.Manager.ShowMenu("TouchScreenControls", false);

        Assert.True(s.Touch.activeSelf);
        Assert.True(s.Hud.activeSelf);
    }

    [Fact]
    public void Screens_that_share_a_name_are_shown_and_closed_together()
    {
        var s = Build();
        var second = world.Make("HUD2", s.Manager.gameObject, active: false);
        // The second HUD record is appended at the end, so a lookup that stopped at its first
        // match would leave it out.
        s.Manager.UIMenus = [.. s.Manager.UIMenus, new UI_Screen { UI_Name = "HUD", UI_Gameobject = second }];

        s.Manager.ShowMenu("HUD");
        Assert.True(s.Hud.activeSelf);
        Assert.True(second.activeSelf);

        s.Manager.CloseMenu("HUD");
        Assert.False(s.Hud.activeSelf);
        Assert.False(second.activeSelf);
    }

    [Fact]
    public void Unknown_names_and_missing_objects_are_skipped_with_the_log_lines()
    {
        var s = Build();
        // A record with a name but no object, so that both hiding all screens and showing this one
        // meet a missing reference.
        s.Manager.UIMenus = [.. s.Manager.UIMenus, new UI_Screen { UI_Name = "Shop" }];
        s.Hud.SetActive(true);

        // No record of that name: every screen is hidden, nothing is logged, the fade still runs.
        s.Manager.ShowMenu("Nowhere", false);
        Assert.True(s.Hud.activeSelf);
        // The same unknown name now goes through the form that hides and fades, and the HUD closes
        // even though nothing replaces it.
        s.Manager.ShowMenu("Nowhere");
        Assert.False(s.Hud.activeSelf);
        Assert.Contains("Null ref found in UI with name: Shop", world.Log.Lines.Select(l => l.Message));
        // The picture turns on after the 0.3 s delay, so a fade runs even when no screen matched
        // the name.
        world.StepSeconds(0.35f);
        Assert.True(s.FaderImage.enabled);

        // Cleared so that the next message can only come from asking for the record without an
        // object.
        world.Log.Clear();
        s.Manager.ShowMenu("Shop", false);
        Assert.Contains("no menu found with name: Shop", world.Log.Lines.Select(l => l.Message));
        s.Manager.CloseMenu("Shop"); // skipped quietly
    }

    [Fact]
    public void An_overlay_switched_on_mid_play_shows_without_hiding_others_or_fading()
    {
        var s = Build();
        s.Hud.SetActive(true);
        s.Manager.ShowMenuWithoutFade("TouchScreenControls");
        // One second is longer than a screen's delay and fade together, so any fade would have
        // started; the image still being off means there was none.
        world.StepSeconds(1f);
        Assert.True(s.Touch.activeSelf);
        Assert.True(s.Hud.activeSelf);
        Assert.False(s.FaderImage.enabled);
    }

    [Fact]
    public void Without_a_fader_screens_show_at_once()
    {
        var s = Build(withFader: false);
        s.Manager.ShowMenu("GameOver");
        world.StepSeconds(1f);
        Assert.True(s.GameOver.activeSelf);
        // The fader component is still on its object with its image linked, so the dark screen
        // stays away only because the manager holds no fader.
        Assert.False(s.FaderImage.enabled);
    }

    [Fact]
    public void Hiding_a_menu_hides_exactly_the_level_selection_and_the_round_panel()
    {
        var s = Build();
        var levels = world.Make("Levels");
        var round = world.Make("Round");
        var play = world.Make("Play", active: false);
        s.Manager.LevelsObject = levels;
        s.Manager.round = round;
        s.Manager.PlayButton = play;
        s.Hud.SetActive(true);

        // The name passed in has no effect: the level selection and the round panel go, and the
        // HUD stays.
        s.Manager.HideMenu("anything at all");
        Assert.False(levels.activeSelf);
        Assert.False(round.activeSelf);
        Assert.True(s.Hud.activeSelf);

        levels.SetActive(true);
        // Swaps the panels the other way, from the level selection back to the play buttons.
        s.Manager.DeActivateLevelSelection();
        Assert.True(play.activeSelf);
        Assert.False(levels.activeSelf);
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        world.EnterScene(2);
        var s = Build();
        var enemy = world.Make("Thug");
        // An enemy that belongs to the scene, listed in a manager that outlives it, leaves a dead
        // entry after the load.
        s.Manager.enemyList.Add(enemy);
        Assert.Same(s.Manager, UIManager.instance);

        world.EnterScene(3);
        var copy = world.Make("UI (level 3)");
        copy.AddComponent<UIManager>();
        // The later copy needs a frame to remove itself; the static instance must still point to
        // the first manager afterwards.
        world.Step();

        Assert.False(copy.IsAlive());
        Assert.Same(s.Manager, UIManager.instance);
        // The HUD is a child of the manager's object, so it is carried over with it.
        Assert.True(s.Hud.IsAlive());
        // The registry outlives the load; the enemy went with its scene and is skipped.
        Assert.Single(s.Manager.enemyList);
        // Rebuilds activeEnemies2 from enemyList and leaves enemyList itself as it is, dead entry
        // included.
        s.Manager.getActiveEnemies2();
        Assert.Empty(s.Manager.activeEnemies2);
    }

    [Fact]
    public void Active_enemies_are_the_live_active_entries_in_order()
    {
        var s = Build();
        var a = world.Make("A");
        var gone = world.Make("Gone");
        var idle = world.Make("Idle", active: false);
        var b = world.Make("B");
        s.Manager.enemyList.AddRange([a, gone, idle, b]);
        // A stale result from before; it must vanish, so the list has to be cleared and not just
        // added to.
        s.Manager.activeEnemies2.Add(idle);
        EngineObject.Destroy(gone);
        // Lets the destruction take effect, so that the list holds a dead object next to an
        // inactive one. Of the four entries only A and B remain, in their old order.
        world.Step();

        s.Manager.getActiveEnemies2();
        Assert.Equal([a, b], s.Manager.activeEnemies2);
    }
}

/// <summary>
/// Checks the fader by itself. Fade takes a direction, a duration and a delay: fading out ends with
/// an opaque image left on, fading in ends with alpha 0 and the image off.
/// </summary>
public sealed class FaderTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    (UIFader fader, Image image) Make(bool withImage = true)
    {
        var go = world.Make("Fader");
        var image = go.AddComponent<Image>();
        // Alpha 0.4 is neither end of a fade, so an image that no fade has touched can be
        // recognised.
        image.color = new Color(0f, 0f, 0f, 0.4f);
        image.enabled = false;
        var fader = go.AddComponent<UIFader>();
        if (withImage) fader.img = image;
        return (fader, image);
    }

    [Fact]
    public void Fading_in_ends_switched_off_and_fading_out_ends_on_and_opaque()
    {
        var (fader, image) = Make();
        fader.Fade(UIFader.FADE.FadeOut, 0.5f, 0f);
        world.Step(2);
        Assert.True(image.enabled);
        // The first frame shows alpha 0 and the second adds 1/60 s of a 0.5 s fade, about 0.03.
        Assert.InRange(image.color.a, 0.01f, 0.2f);
        world.StepSeconds(0.6f);
        Assert.True(image.enabled);
        Assert.Equal(1f, image.color.a);

        fader.Fade(UIFader.FADE.FadeIn, 0.5f, 0f);
        world.StepSeconds(0.3f);
        // After 0.3 s of 0.5 s, alpha has fallen from 1 to about 0.4.
        Assert.InRange(image.color.a, 0.3f, 0.7f);
        world.StepSeconds(0.3f);
        Assert.False(image.enabled);
        Assert.Equal(0f, image.color.a);
    }

    [Theory]
    [InlineData(UIFader.FADE.FadeOut, 0.5f, 0f)]
    [InlineData(UIFader.FADE.FadeOut, 1.3f, 0f)]      // the game-over fade
    [InlineData(UIFader.FADE.FadeIn, 0.5f, 0.3f)]     // a screen's fade-in
    [InlineData(UIFader.FADE.FadeIn, 1f, 0.5f)]
    public void A_fade_waits_its_delay_then_runs_for_its_duration(UIFader.FADE direction, float duration, float delay)
    {
        var (fader, image) = Make();
        var end = direction == UIFader.FADE.FadeOut ? 1f : 0f;
        fader.Fade(direction, duration, delay);

        int started = -1, ended = -1;
        float halfway = -1f;
        // The limit of 200 frames only stops a fade that doesn't end; the longest case needs about
        // 90.
        for (var frame = 1; frame <= 200 && ended < 0; frame++)
        {
            world.Step();
            if (started < 0 && image.enabled) started = frame;
            // Frames last 1/60 s, so the duration times 30 is the frame count at half time: 15 for
            // a 0.5 s fade, where alpha should be near 0.5.
            if (started > 0 && frame - started == (int)(duration * 30f)) halfway = image.color.a;
            // Alpha alone doesn't mark the end, because the image must also have been switched to
            // its final state: on after fading out, off after fading in.
            if (started > 0 && image.color.a == end && image.enabled == (direction == UIFader.FADE.FadeOut)) ended = frame;
        }

        // A delay of 0.3 s allows frame 18 or 19; with no delay the image may come on in frame 1.
        Assert.InRange(started, (int)(delay * 60f), (int)(delay * 60f) + 1);
        Assert.InRange(halfway, 0.45f, 0.55f);
        // A fade of 0.5 s has to take 29 to 31 frames, one either way for rounding.
        Assert.InRange(ended - started, (int)(duration * 60f) - 1, (int)(duration * 60f) + 1);
    }

    [Fact]
    public void Two_overlapping_fades_both_run_to_their_end()
    {
        var (fader, image) = Make();
        fader.Fade(UIFader.FADE.FadeOut, 1f, 0f);
        world.StepSeconds(0.2f);
        // A new fade doesn't stop the one already running. This one ends at 0.4 s, while the first
        // goes on until 1 s and so decides the final state.
        fader.Fade(UIFader.FADE.FadeIn, 0.2f, 0f);

        world.StepSeconds(0.3f);                          // the fade-in has ended and switched the image off …
        Assert.False(image.enabled);
        Assert.InRange(image.color.a, 0.4f, 0.6f);        // … but the fade-out still writes its alpha
        world.StepSeconds(0.6f);
        Assert.True(image.enabled);                       // the fade-out ends last: on and opaque
        Assert.Equal(1f, image.color.a);
    }

    [Fact]
    public void A_fade_of_no_duration_shows_the_start_alpha_for_one_frame_and_the_end_alpha_on_the_next()
    {
        var (fader, image) = Make();
        // With no delay the sequence resumes in the next frame and shows the start alpha there.
        fader.Fade(UIFader.FADE.FadeOut, 0f, 0f);
        world.Step();
        Assert.True(image.enabled);
        Assert.Equal(0f, image.color.a);
        world.Step();
        Assert.Equal(1f, image.color.a);
        Assert.True(image.enabled);
    }

    [Fact]
    public void A_frozen_clock_holds_both_the_delay_and_the_fade()
    {
        var (fader, image) = Make();
        Time.timeScale = 0f;
        fader.Fade(UIFader.FADE.FadeIn, 0.5f, 0.3f);
        world.StepSeconds(2f);
        // Two seconds of frames exceed the delay and the fade together, yet the image stays off
        // because the scaled clock hasn't moved.
        Assert.False(image.enabled);

        Time.timeScale = 1f;
        world.StepSeconds(0.35f);
        Assert.True(image.enabled);
        Time.timeScale = 0f;
        // A frame with the clock stopped passes before alpha is read, so the exact comparison
        // below starts from a settled value.
        world.Step();
        var held = image.color.a;
        world.StepSeconds(1f);
        Assert.Equal(held, image.color.a);
        Assert.True(image.enabled);
    }

    [Fact]
    public void A_fader_without_an_image_ignores_fades()
    {
        // The image sits on the same object but isn't linked; the fader doesn't look for it, and
        // alpha keeps the 0.4 it was made with.
        var (fader, image) = Make(withImage: false);
        fader.Fade(UIFader.FADE.FadeOut, 0.1f, 0f);
        world.StepSeconds(0.5f);
        Assert.False(image.enabled);
        Assert.Equal(0.4f, image.color.a);
    }
}

/// <summary>
/// Checks the layout choice with a menu built in code, and that the menu clears away a dressing
/// room object left from elsewhere.
/// </summary>
public sealed class MenuLayoutTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1500, 1000, false)] // exactly 1.5: tablet
    [InlineData(1510, 1000, true)]  // 1.51: phone
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 768, false)]
    public void The_aspect_ratio_picks_the_button_layout(int width, int height, bool phoneLayout)
    {
        world.Input.screenWidth = width;
        world.Input.screenHeight = height;
        // A frame passes before the menu is made, so that it starts with the new window size
        // already in effect.
        world.Step();
        // Both layouts begin in the wrong state, so the menu has to switch one on and the other
        // off to pass.
        var phone = world.Make("Phone", active: !phoneLayout);
        var tablet = world.Make("Tablet", active: phoneLayout);
        var room = world.Make("DressingRoom").AddComponent<DressingRoomObject>();
        world.Step();
        Assert.Same(room, DressingRoomObject.instance);

        var menu = world.Make("Menu").AddComponent<ActivateMenuScreen>();
        // The layouts are linked before the next frame, in which the menu's start-up logic needs
        // them.
        menu.menuButtons_Other = phone;
        menu.menuButtons_Tablet = tablet;
        world.Step(2);

        // The cast matters: 1510 / 1000 as whole numbers is 1, which would count as tablet, while
        // the real ratio 1.51 is phone.
        Assert.Equal((float)width / height, menu.ratio);
        Assert.Equal(phoneLayout, phone.activeSelf);
        Assert.Equal(!phoneLayout, tablet.activeSelf);
        Assert.False(room.gameObject.IsAlive());
    }
}
