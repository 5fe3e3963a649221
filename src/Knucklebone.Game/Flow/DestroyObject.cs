namespace Knucklebone.Game;

/// <summary>A button that opens the clothes-shop screen of the screen manager.</summary>
public class DestroyObject : Behaviour
{
    public void DestroyObjectOnSceneSwitch()
    {
        if (UIManager.instance.IsAlive()) UIManager.instance.ShowMenu("ClothShop");
    }
}
