/*
 * Checks the "UI" template: the order of its screens, their state at start, the wiring of its
 * buttons, the look of the touch controls and the game-over fade. Each test spawns its own copy
 * into a StageWorld. Tests that only inspect the wiring or child order read the copy straight
 * away, while those that use UIManager.instance run a frame first so the scripts have started.
 */
using System.Reflection;

namespace Knucklebone.Game.Tests;

public sealed class UITemplateTests : IDisposable
{
    readonly StageWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_fader_draws_above_the_HUD_and_below_the_menu_screens()
    {
        // Later siblings draw over earlier ones, so the child order decides what a black fader
        // covers: the HUD and touch controls, but not the three menus.
        var ui = world.Spawn("UI");
        var order = new List<string>();
        for (var i = 0; i < ui.transform.childCount; i++) order.Add(ui.transform.GetChild(i).gameObject.name);

        Assert.Equal(["HUD", "TouchScreenControls", "Fader", "GameOver", "LevelComplete", "PauseMenu"], order);
    }

    [Fact]
    public void Every_screen_is_registered_and_starts_hidden_with_the_fader_off()
    {
        var ui = world.Spawn("UI");
        world.Step();
        var manager = ui.GetComponent<UIManager>()!;
        Assert.Same(manager, UIManager.instance);

        var names = manager.UIMenus.Select(m => m.UI_Name).ToArray();
        // The fader is missing from this list because the manager holds it separately, in
        // UI_fader.
        Assert.Equal(["HUD", "TouchScreenControls", "GameOver", "LevelComplete", "PauseMenu"], names);
        foreach (var screen in manager.UIMenus)
        {
            Assert.NotNull(screen.UI_Gameobject);
            Assert.Same(ui.transform, screen.UI_Gameobject!.transform.parent);
            Assert.False(screen.UI_Gameobject.activeSelf);
            Assert.Equal(screen.UI_Name == "HUD", screen.showTouchControls);
        }
        Assert.NotNull(manager.UI_fader);
        Assert.False(manager.UI_fader!.img!.enabled);
        Assert.NotNull(ui.transform.Find("GameOver")!.gameObject.GetComponent<Gameover>());
        Assert.NotNull(ui.transform.Find("LevelComplete")!.gameObject.GetComponent<GameWin>());
        Assert.NotNull(ui.transform.Find("PauseMenu")!.gameObject.GetComponent<PauseScreen>());
    }

    [Fact]
    public void Every_button_calls_a_method_its_target_has()
    {
        var ui = world.Spawn("UI");
        // The screens start hidden, so without includeInactive their buttons would be left out.
        var buttons = ui.GetComponentsInChildren<Button>(includeInactive: true);
        // Guards against an empty search, which would let the loop below pass without checking
        // anything.
        Assert.Contains(buttons, b => b.gameObject.name == "Continue");

        foreach (var button in buttons)
        {
            Assert.NotEmpty(button.onClick.calls);
            foreach (var call in button.onClick.calls)
            {
                Assert.NotNull(call.target);
                // Calls name their method by string, so a rename still compiles and would only
                // show here. CallArgument.None needs a method without parameters; any other kind
                // needs exactly one.
                var parameters = call.argument == CallArgument.None ? 0 : 1;
                var method = call.target!.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .FirstOrDefault(m => m.Name == call.method && m.GetParameters().Length == parameters);
                Assert.True(method is not null, $"{button.gameObject.name}: {call.target.GetType().Name}.{call.method}");
            }
        }
    }

    [Theory]
    [InlineData("Punch")]
    [InlineData("Defend")]
    public void A_held_touch_button_shows_it_plainly_until_the_finger_lifts(string name)
    {
        var ui = world.Spawn("UI");
        world.Step();
        UIManager.instance!.ShowMenuWithoutFade("TouchScreenControls");
        world.Step();
        var button = ui.transform.Find("TouchScreenControls/" + name)!;
        var disc = button.gameObject.GetComponent<Image>()!;
        var rim = button.Find("Pressed")!.gameObject;
        var look = button.gameObject.GetComponent<TouchButtonLook>()!;
        // Taken before the touch, as the base for the brightness check and for the exact return to
        // normal after release.
        var normal = disc.color;
        Assert.False(rim.activeSelf);

        world.Input.SetTouch(0, button.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center);
        world.Step();
        Assert.True(look.isHeld);
        Assert.True(rim.activeSelf);
        Assert.Equal(1f, disc.color.a);
        // Compares the sum of the three channels: a disc at 0.3 each sums to 0.9 and must rise
        // above 1.1 while held.
        Assert.True(disc.color.r + disc.color.g + disc.color.b > normal.r + normal.g + normal.b + 0.2f, "the held disc is not brighter");
        Assert.True(button.localScale.X < 1f);

        world.Input.RemoveTouch(0);
        world.Step();
        Assert.False(rim.activeSelf);
        Assert.Equal(normal, disc.color);
        Assert.Equal(1f, button.localScale.X);
    }

    [Fact]
    public void The_touch_buttons_send_every_fighting_action_and_the_run_button_gives_the_running_punch()
    {
        var ui = world.Spawn("UI");
        var controls = ui.transform.Find("TouchScreenControls")!;
        var sent = new List<string>();
        // Lists each button as "name: down/up" in hierarchy order. Only Defend has an action on
        // release as well; the others leave the part after the slash empty.
        foreach (var button in controls.gameObject.GetComponentsInChildren<UIButton>(includeInactive: true))
            sent.Add(button.gameObject.name + ": " + button.actionDown + "/" + button.actionUp);

        // The run button both starts a run and, pressed while running, throws the running punch.
        Assert.Equal(["Punch: Punch/", "Kick: Kick/", "Jump: Jump/", "Defend: Defend/Defend", "Run: RunningPunch/"], sent);
    }

    [Fact]
    public void Game_over_shows_over_a_faded_out_level()
    {
        var ui = world.Spawn("UI");
        world.Step();
        var manager = UIManager.instance!;
        manager.ShowMenu("HUD");
        world.StepSeconds(1f);

        manager.UI_fader!.Fade(UIFader.FADE.FadeOut, 1.3f, 0f);
        // Slightly longer than the 1.3 second fade, so the level is fully black before the screens
        // change.
        world.StepSeconds(1.4f);
        // ShowMenu comes after this call, so the HUD is off and game over is the screen left
        // showing.
        manager.DisableAllScreens();
        manager.ShowMenu("GameOver");

        var gameOver = ui.transform.Find("GameOver")!.gameObject;
        Assert.True(gameOver.activeSelf);
        Assert.False(ui.transform.Find("HUD")!.gameObject.activeSelf);
        // Showing game over stops game time, which the next checks depend on.
        Assert.Equal(0f, Time.timeScale);
        // The frozen clock holds the screen's fade-in: the level stays black behind the menu.
        world.StepSeconds(1f);
        Assert.True(manager.UI_fader.img!.enabled);
        Assert.Equal(1f, manager.UI_fader.img.color.a);
        // The higher sibling index draws the menu over the black image, so it stays visible
        // although the fader never clears.
        Assert.True(gameOver.transform.GetSiblingIndex() > manager.UI_fader.transform.GetSiblingIndex());
    }
}
