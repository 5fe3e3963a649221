/*
 * Drives the clothes shop through its scene objects and checks the tabs, the buttons and the
 * textures that end up on the characters' materials. The constructor seeds the preferences, loads
 * the scene and steps it twice, so a test starts with the fighter's tops showing. xUnit makes a
 * new instance for each test and disposes it afterwards, so no world is shared between tests. A
 * test chooses a character, presses a button or switches tabs, steps the world where objects have
 * to be built or destroyed, then compares the materials with the shop's own catalogue.
 */
namespace Knucklebone.Game.Tests.Wardrobe;

/// <summary>The clothes shop scene "ShopScene" with its real characters and texture catalogue.</summary>
public sealed class ClothesShopTests : IDisposable
{
    // Character order of the shop and its chooser.
    const int Fighter = 0, Duck = 1, Pig = 2, Panda = 3, Tiger = 4, Hippo = 5;

    readonly GameWorld world = new();
    readonly ClothesManager shop;
    readonly CharacterChooser chooser;

    public ClothesShopTests()
    {
        // Preferences go in before the scene loads, so the shop opens on known balances. 1234 and
        // 56 differ, which lets the opening test catch swapped Coins and Gold labels.
        Prefs.SetInt("FirstGame", 1);
        Prefs.SetInt("Coins", 1234);
        Prefs.SetInt("Gold", 56);
        world.LoadScene("ShopScene");
        world.Step(2);
        shop = EngineObject.FindObjectOfType<ClothesManager>()!;
        chooser = EngineObject.FindObjectOfType<CharacterChooser>()!;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Tests rely on this being the very material the shop paints: a shirt fetched before a press
    /// must show the new texture after it.
    /// </summary>
    static Material Mat(string name) => EngineRuntime.Current.Resources.LoadAsset<Material>(name);

    string[] TabLabels() => shop.tabButtons.Select(t => t!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text).ToArray();

    /// <summary>The buttons standing in a page's container, old ones on their way out left aside.</summary>
    int ButtonsOnPage(int page)
    {
        // The buttons' parent is the first grandchild of the page object, so a change to that
        // hierarchy makes this count something else.
        var container = shop.scrollviews[page]!.transform.GetChild(0).GetChild(0);
        var count = 0;
        for (var i = 0; i < container.childCount; i++)
            if (!container.GetChild(i).gameObject.IsBeingDestroyed) count++;
        return count;
    }

    /// <summary>
    /// Runs the click handlers directly, without pointer input, so a press says nothing about
    /// whether the button can be reached on screen.
    /// </summary>
    void PressButton(int index) => shop.btns[index]!.onClick.Invoke();

    /// <summary>
    /// Takes the expected name from the catalogue of the character chosen at the time of the call,
    /// so choose the character first. Part numbers follow the tabs from 0; part 3 is the extra top
    /// layer where a character has one.
    /// </summary>
    string TextureOf(int part, int index) => shop.shopMaterials[chooser.current].details[part].textures[index].texture!.name;

    [Fact]
    public void The_shop_opens_on_the_fighter_s_tops_with_the_balances()
    {
        Assert.True(shop.gameObject.activeInHierarchy);
        Assert.Equal("Fighter", shop.PlayerName);
        Assert.Equal(0, shop.header);
        Assert.True(shop.scrollviews[0]!.activeSelf);
        Assert.False(shop.scrollviews[1]!.activeSelf);
        Assert.Equal(12, shop.btns.Length);
        Assert.Equal(12, ButtonsOnPage(0));
        var balances = EngineObject.FindObjectOfType<shopScript>()!;
        Assert.Equal("56", balances.Gold!.text);
        Assert.Equal("1234", balances.Coins!.text);
        // Free for this visit: every price tag is hidden and every texture owned.
        Assert.All(shop.btns, b => Assert.False(b!.transform.GetChild(2).gameObject.activeSelf));
        Assert.All(shop.shopMaterials[Fighter].details[0].textures, t => Assert.True(t.isPurchased));
    }

    [Theory]
    [InlineData(Fighter, "Top", "Jeans", "Shoes", true)]
    [InlineData(Duck, "Hat", "Shirts", "Flipper", true)]
    [InlineData(Pig, "Top", "Jeans", "", false)]
    [InlineData(Panda, "Top", "Shorts", "Shoes", true)]
    [InlineData(Tiger, "Top", "Jeans", "Shoes", true)]
    [InlineData(Hippo, "Top", "Jeans", "Shoes", true)]
    public void Each_character_has_its_own_tabs_and_figure(int character, string tab0, string tab1, string tab2, bool thirdTab)
    {
        chooser.Choose(character);
        world.Step();

        Assert.Equal([tab0, tab1, tab2], TabLabels());
        // The pig is the row with no third part: its label is empty and the tab must not respond,
        // while the other rows need it usable.
        Assert.Equal(thirdTab, shop.tabButtons[2]!.interactable);
        Assert.Equal(shop.Characters[character].name, shop.PlayerName);
        for (var i = 0; i < chooser.figures.Length; i++) Assert.Equal(i == character, chooser.figures[i]!.activeSelf);
        Assert.Equal(shop.shopMaterials[character].details[0].textures.Length, ButtonsOnPage(0));
    }

    [Fact]
    public void Choosing_another_character_rebuilds_the_tabs_and_buttons()
    {
        // The pig comes first because it blanks and disables the third tab. Choosing the panda
        // must undo that, so code that only ever disables the tab fails here.
        chooser.Choose(Pig);
        world.Step();
        chooser.Choose(Panda);
        world.Step();

        Assert.Equal(["Top", "Shorts", "Shoes"], TabLabels());
        Assert.True(shop.tabButtons[2]!.interactable);
        Assert.Equal(12, ButtonsOnPage(0));
    }

    [Fact]
    public void Only_the_first_ten_buttons_of_a_part_can_be_pressed()
    {
        var shirt = Mat("BrawlerShirt");
        Assert.Equal(12, shop.btns.Length);

        // Indexes 10 and 11 exist among the twelve buttons but must do nothing, so the shirt keeps
        // its opening texture. Index 9, the tenth button, then shows that presses do work up to
        // the limit.
        PressButton(10);
        PressButton(11);
        Assert.Equal("BrawlerShirt", shirt.mainTexture!.name);

        PressButton(9);
        Assert.Equal(TextureOf(0, 9), shirt.mainTexture!.name);
    }

    [Fact]
    public void Pressing_a_texture_marks_that_button_only()
    {
        PressButton(4);
        for (var i = 0; i < shop.btns.Length; i++)
            Assert.Equal(i == 4, shop.btns[i]!.transform.GetChild(1).gameObject.activeSelf);

        // The mark has to move, not add up: after 4 and then 2, button 2 is marked and button 4 is
        // cleared.
        PressButton(2);
        Assert.Equal([false, false, true], shop.btns.Take(3).Select(b => b!.transform.GetChild(1).gameObject.activeSelf));
        Assert.False(shop.btns[4]!.transform.GetChild(1).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(Pig, "Wardrobe/Pig/Top", "Wardrobe/Pig/Vest")]
    [InlineData(Tiger, "Wardrobe/Tiger/Top", "Wardrobe/Tiger/Vest")]
    [InlineData(Hippo, "Wardrobe/Hippo/Top", "Wardrobe/Hippo/Vest")]
    public void A_top_also_dresses_the_extra_top_layer_of_the_characters_that_have_one(int character, string top, string layer)
    {
        chooser.Choose(character);
        world.Step();

        // One press must paint two materials: index 4 is looked up in part 0 for the top and again
        // in part 3 for the layer.
        PressButton(4);

        Assert.Equal(TextureOf(0, 4), Mat(top).mainTexture!.name);
        Assert.Equal(TextureOf(3, 4), Mat(layer).mainTexture!.name);
    }

    [Fact]
    public void The_duck_s_hat_leaves_its_other_parts_alone()
    {
        chooser.Choose(Duck);
        world.Step();
        // The texture objects themselves are kept, and Assert.Same compares references, so even a
        // replacement with the same name would fail.
        var shirt = Mat("Wardrobe/Duck/Shirt").mainTexture;
        var flippers = Mat("Wardrobe/Duck/Flippers").mainTexture;

        PressButton(2);

        Assert.Equal(TextureOf(0, 2), Mat("Wardrobe/Duck/Hat").mainTexture!.name);
        Assert.Same(shirt, Mat("Wardrobe/Duck/Shirt").mainTexture);
        Assert.Same(flippers, Mat("Wardrobe/Duck/Flippers").mainTexture);
        Assert.Equal(3, shop.Characters[Duck]._clothesMaterial.Length);
    }

    [Fact]
    public void A_top_beyond_the_extra_layer_s_textures_dresses_the_top_and_leaves_the_layer()
    {
        chooser.Choose(Pig);
        world.Step();
        // States what the test depends on: index 9 has to lie beyond the layer's textures. If the
        // catalogue grows to ten there, this line fails first and says why.
        Assert.True(shop.shopMaterials[Pig].details[3].textures.Length < 10);
        var layer = Mat("Wardrobe/Pig/Vest").mainTexture;

        PressButton(9);

        Assert.Equal(TextureOf(0, 9), Mat("Wardrobe/Pig/Top").mainTexture!.name);
        Assert.Same(layer, Mat("Wardrobe/Pig/Vest").mainTexture);
    }

    [Fact]
    public void Switching_tabs_destroys_the_old_buttons_and_builds_the_new_part_s()
    {
        // Copies the references, because the tab switch replaces the shop's buttons and the old
        // ones could not be checked afterwards.
        var old = shop.btns.ToArray();

        shop.changeHeader(1);
        world.Step();

        Assert.All(old, b => Assert.False(b.IsAlive()));
        Assert.Equal(0, ButtonsOnPage(0));
        Assert.Equal(8, ButtonsOnPage(1));
        Assert.False(shop.scrollviews[0]!.activeSelf);
        Assert.True(shop.scrollviews[1]!.activeSelf);
        // Index 3 must now mean the second part, so the press lands on the pants and not on the
        // shirt.
        PressButton(3);
        Assert.Equal(TextureOf(1, 3), Mat("BrawlerPants").mainTexture!.name);
    }

    [Fact]
    public void Switching_to_a_part_with_fewer_textures_than_the_one_worn_keeps_what_is_worn()
    {
        // Index 9 is worn on the top, but the third part has only 6 textures, indexes 0 to 5.
        // Carrying the 9 over to the new tab would run past its end.
        PressButton(9);
        world.Step();

        shop.changeHeader(2);
        world.Step();

        Assert.Equal(6, ButtonsOnPage(2));
        Assert.Equal(TextureOf(0, 9), Mat("BrawlerShirt").mainTexture!.name);
    }

    [Fact]
    public void Opening_the_shop_again_without_leaving_it_shows_one_set_of_buttons()
    {
        var reopen = EngineObject.FindObjectOfType<DestroyObject>()!;

        // Called twice while the shop is still up; a set of buttons added on each call would leave
        // more than 12.
        reopen.DestroyObjectOnSceneSwitch();
        world.Step();
        reopen.DestroyObjectOnSceneSwitch();
        world.Step();

        Assert.True(shop.gameObject.activeInHierarchy);
        Assert.Equal(12, ButtonsOnPage(0));
    }

    [Fact]
    public void A_name_that_matches_no_character_builds_no_buttons_and_dresses_nothing()
    {
        shop.ChangeCharacter("Nobody");
        world.Step();
        // Calls the dressing method directly, since there is no button left to press.
        shop.changeCloths(0, 0);

        Assert.Empty(shop.btns);
        Assert.Equal(0, ButtonsOnPage(0));
        Assert.Equal("BrawlerShirt", Mat("BrawlerShirt").mainTexture!.name);
    }

    [Fact]
    public void The_shop_s_screen_leaves_the_screen_manager_with_the_scene()
    {
        var manager = UIManager.instance!;
        Assert.Contains(manager.UIMenus, s => s.UI_Name == "ClothShop");

        world.LoadScene("MainMenu");
        world.Step(2);

        // Reads the instance again after the load, so the check is on whichever manager is current
        // in the new scene.
        Assert.DoesNotContain(UIManager.instance!.UIMenus, s => s.UI_Name == "ClothShop");
        Assert.DoesNotContain(world.Log.Lines, l => l.Message.StartsWith("Null ref found in UI", StringComparison.Ordinal));
    }
}
