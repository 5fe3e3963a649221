/*
 * Runs the real main menu scene headless through MenuWorld and checks it from outside, by clicks,
 * key taps and window sizes. A test opens the menu, which already runs one frame, then drives the
 * input and reads object states, stored values, log lines or the active scene's name. Clicks and
 * taps run their own frames, while a stored value or window size set directly shows only after
 * another Step. The shop tests swap the world for one with other scenes, because the button
 * depends on whether a Shop scene exists.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The main menu scene: its clock, its bond with the screen manager, its layouts, its buttons and its back key.</summary>
public sealed class MenuMainMenuTests : IDisposable
{
    /// <summary>
    /// Not readonly, since the shop tests dispose this world and put another in its place; Dispose
    /// then releases whichever one is held last.
    /// </summary>
    MenuWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Opening_the_menu_starts_a_stopped_clock()
    {
        // Freezing the clock first means the 1 read afterwards can only come from opening the
        // menu.
        Time.timeScale = 0f;
        world.OpenMenu();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_first_menu_creates_the_screen_manager_and_hands_it_the_scene_panels()
    {
        // With no manager alive beforehand, the one found after OpenMenu must have been created by
        // the menu.
        Assert.False(UIManager.instance.IsAlive());
        world.OpenMenu();

        var manager = UIManager.instance!;
        Assert.Same(world.Get("MainMenu/LevelSelection"), manager.LevelsObject);
        Assert.Same(world.Get("MainMenu/LevelSelection/Round"), manager.round);
        Assert.Same(world.Get("MainMenu/MenuButtons"), manager.PlayButton);
        Assert.Contains(manager.UIMenus, s => s.UI_Name == "LevelComplete");
    }

    [Fact]
    public void Balances_show_the_store_with_ten_thousand_coins_on_a_first_start()
    {
        world.OpenMenu();
        world.Step();
        Assert.Equal("0", world.Get("MainMenu/Gold/Value").GetComponent<Text>()!.text);
        Assert.Equal("10000", world.Get("MainMenu/Coins/Value").GetComponent<Text>()!.text);

        // The menu stays open while the stored values change, so the labels must be read again as
        // frames run, not just once at opening.
        Prefs.SetInt("Gold", 25);
        Prefs.SetInt("Coins", 340);
        world.Step();
        Assert.Equal("25", world.Get("MainMenu/Gold/Value").GetComponent<Text>()!.text);
        Assert.Equal("340", world.Get("MainMenu/Coins/Value").GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 768, false)]
    [InlineData(1500, 1000, false)] // exactly 1.5: the tablet layout
    [InlineData(1510, 1000, true)]
    public void The_layout_follows_the_window_shape_also_when_it_is_resized(int width, int height, bool phone)
    {
        world.OpenMenu();
        // The size changes after the menu's first frame, so the layout has to be chosen again on
        // the next one. 1510 by 1000 gives 1.51 and the phone buttons, 1024 by 768 gives about
        // 1.33 and the tablet ones.
        world.Input.screenWidth = width;
        world.Input.screenHeight = height;
        world.Step();

        Assert.Equal(phone, world.Get("MainMenu/MenuButtons/Phone").activeSelf);
        Assert.Equal(!phone, world.Get("MainMenu/MenuButtons/Tablet").activeSelf);
    }

    [Fact]
    public void Training_goes_through_the_loading_scene_to_the_training_street()
    {
        world.OpenMenu();
        world.Click("MainMenu/MenuButtons/Phone/Training");
        // The click's last frame is enough to reach the loading scene; the street itself gets up
        // to 300 more frames.
        Assert.Equal("Loading", world.ActiveScene);
        Assert.True(world.StepUntil(() => world.ActiveScene == "Training", maxFrames: 300));
    }

    [Fact]
    public void Quit_ends_the_run()
    {
        world.OpenMenu();
        world.Click("MainMenu/MenuButtons/Phone/Quit");
        Assert.True(world.Runtime.QuitRequested);
    }

    [Fact]
    public void Esc_asks_before_quitting_and_a_second_Esc_answers_no()
    {
        world.OpenMenu();
        var prompt = world.Get("MainMenu/QuitPrompt");

        world.Tap(KeyCode.Escape);
        Assert.True(prompt.activeSelf);
        Assert.False(world.Runtime.QuitRequested);
        world.Tap(KeyCode.Escape);
        Assert.False(prompt.activeSelf);

        // The prompt was just closed, so Yes can take the click only if JoystickButton1 has opened
        // it again as Esc does.
        world.Tap(KeyCode.JoystickButton1);
        world.Click("MainMenu/QuitPrompt/Panel/Yes");
        Assert.True(world.Runtime.QuitRequested);
    }

    [Fact]
    public void Esc_in_the_level_selection_goes_back_to_the_menu_buttons_but_not_once_a_level_is_on_its_way()
    {
        world.OpenMenu();
        world.Click("MainMenu/MenuButtons/Phone/Play");
        world.Tap(KeyCode.Escape);
        Assert.False(world.Selection.gameObject.activeSelf);
        Assert.True(world.Get("MainMenu/MenuButtons").activeSelf);
        Assert.False(world.Get("MainMenu/QuitPrompt").activeSelf);

        world.Click("MainMenu/MenuButtons/Phone/Play");
        world.Click("MainMenu/LevelSelection/Panel/Level1");
        world.Tap(KeyCode.Escape);
        // Selection is looked up by path in the active scene, so this also shows that the menu is
        // still the running scene while the level is on its way.
        Assert.True(world.Selection.gameObject.activeSelf);
    }

    [Fact]
    public void The_back_button_closes_the_level_selection()
    {
        world.OpenMenu();
        world.Click("MainMenu/MenuButtons/Phone/Play");
        world.Click("MainMenu/LevelSelection/Panel/Back");
        Assert.False(world.Selection.gameObject.activeSelf);
        Assert.True(world.Get("MainMenu/MenuButtons/Phone/Play").activeInHierarchy);
    }

    [Fact]
    public void Without_a_shop_scene_the_shop_button_is_shown_disabled_and_a_click_stays_in_the_menu()
    {
        world.Dispose();
        // The world is built on a content copy from which the Shop scene is deleted, which is what
        // disables the button and shows its Soon label.
        world = new MenuWorld(withoutScenes: ["Shop"]);
        world.OpenMenu();
        var shop = world.Get("MainMenu/MenuButtons/Phone/Shop");
        Assert.False(shop.GetComponent<MainMenuButton>()!.interactable);
        Assert.True(shop.transform.Find("Soon")!.gameObject.activeSelf);

        world.Click(shop);
        world.Step();
        Assert.Equal("MainMenu", world.ActiveScene);
        // The handler's log line proves that the release reached the disabled button, so staying
        // in the menu is its decision and not a missed click.
        Assert.Contains("MainMenuButton OnMouseUpShop", world.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void With_a_shop_scene_releasing_the_shop_button_hides_the_level_selection_and_opens_the_shop()
    {
        world.Dispose();
        world = new MenuWorld(extraScenes: ("Shop", "{ \"objects\": [] }"));
        // (A bare stand-in for the store: the menu's part is only that the button gets there.)
        world.OpenMenu();
        var shop = world.Get("MainMenu/MenuButtons/Phone/Shop");
        Assert.True(shop.GetComponent<MainMenuButton>()!.interactable);
        world.Click(shop);
        Assert.Equal("Shop", world.ActiveScene);

        // Pressed by the focus while the level selection is up, it takes the selection down with it.
        world.OpenMenu();
        world.Selection.gameObject.SetActive(true);
        // The reference is taken before the press because the path can't be found once the shop
        // has replaced the menu scene.
        var selection = world.Selection.gameObject;
        world.Get("MainMenu/MenuButtons/Phone/Shop").GetComponent<MainMenuButton>()!.Press();
        // The selection is hidden within the Press call itself, while the scene change is checked
        // only after the next frame.
        Assert.False(selection.activeSelf);
        world.Step();
        Assert.Equal("Shop", world.ActiveScene);
        Assert.Contains("MainMenuButton OnMouseDownShop", world.Log.Messages(LogLevel.Error));

        // The keys reach it like the menu's buttons: Play → Training → Shop, then Enter.
        world.OpenMenu();
        world.Tap(KeyCode.RightArrow);
        world.Tap(KeyCode.RightArrow);
        world.Tap(KeyCode.Return);
        world.Step();
        Assert.Equal("Shop", world.ActiveScene);
    }
}
