/*
 * Walks between the main menu, the costume store and the clothes shop by pressing the scenes' own
 * buttons, checking the active scene after each press. A renamed or moved button breaks the paths
 * used here.
 */
namespace Knucklebone.Game.Tests.Wardrobe;

/// <summary>The way through the wardrobe: main menu, costume store, clothes shop, and back.</summary>
public sealed class WardrobeWalkTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static string Active => SceneManager.GetActiveScene().name;

    void Press(string path)
    {
        var button = GameObject.Find(path)!.GetComponent<Button>()!;
        button.onClick.Invoke();
        // Gives a scene change started by the click time to finish before the caller looks at the
        // active scene.
        world.Step(2);
    }

    [Fact]
    public void The_menu_s_shop_button_opens_the_store_which_leads_to_the_clothes_shop_and_both_lead_home()
    {
        world.LoadScene("MainMenu");
        world.Step(2);
        var shopButton = GameObject.Find("MainMenu/MenuButtons/Phone/Shop")!.GetComponent<MainMenuButton>()!;
        Assert.True(shopButton.interactable);
        shopButton.Press();
        world.Step(2);
        Assert.Equal("Shop", Active);

        Press("Store/ClothesShop");
        Assert.Equal("ShopScene", Active);
        Assert.Contains(UIManager.instance!.UIMenus, s => s.UI_Name == "ClothShop" && s.UI_Gameobject!.activeSelf);

        Press("ClothesShop/Store");
        Assert.Equal("Shop", Active);
        Press("Store/MainMenu");
        Assert.Equal("MainMenu", Active);

        // The walk left the clothes shop through the store, so the shop is loaded directly to try
        // its own way home.
        world.LoadScene("ShopScene");
        world.Step(2);
        Press("ClothesShop/MainMenu");
        Assert.Equal("MainMenu", Active);
    }

    [Fact]
    public void View_hides_the_clothes_shop_screen_and_Dress_brings_it_back()
    {
        world.LoadScene("ShopScene");
        world.Step(2);
        // Fetched while the screen is showing and kept, so both checks look at the same object.
        var screen = EngineObject.FindObjectOfType<ClothesManager>()!.gameObject;

        Press("ClothesShop/View");
        Assert.False(screen.activeSelf);
        Press("ClothesShop/Dress");
        Assert.True(screen.activeSelf);
    }
}
