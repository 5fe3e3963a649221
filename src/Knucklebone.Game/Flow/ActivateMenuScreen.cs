namespace Knucklebone.Game;

/// <summary>Main menu: picks the phone (wide) or the tablet (narrower) layout of the menu buttons.</summary>
public class ActivateMenuScreen : Behaviour
{
    public GameObject? menuButtons_Other;
    public GameObject? menuButtons_Tablet;
    public float ratio;

    protected override void Start()
    {
        if (DressingRoomObject.instance.IsAlive()) Destroy(DressingRoomObject.instance.gameObject);

        ratio = (float)Screen.width / (float)Screen.height;
        var wide = ratio > 1.5f;
        if (menuButtons_Other.IsAlive()) menuButtons_Other.SetActive(wide);
        if (menuButtons_Tablet.IsAlive()) menuButtons_Tablet.SetActive(!wide);
    }

    public void DeActivateLevelSelection()
    {
        var manager = UIManager.instance;
        if (manager.IsAlive() && manager.LevelsObject.IsAlive()) manager.LevelsObject.SetActive(false);
    }
}
