namespace Knucklebone.Game;

/// <summary>A button that opens the clothes shop's scene.</summary>
public class GotoClothShop : Behaviour
{
    public const string ShopScene = "ShopScene";

    public void GotoShop() => SceneManager.LoadScene(ShopScene);
}
