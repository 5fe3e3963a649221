namespace Knucklebone.Game;

/// <summary>
/// Main menu: picks the phone (wide) or the tablet (narrower) layout of the menu buttons, and picks again
/// when the window is resized across the line.
/// </summary>
public class ActivateMenuScreen : Behaviour
{
    /// <summary>Screens wider than this (width / height) get the phone layout.</summary>
    public const float WideRatio = 1.5f;

    public GameObject? menuButtons_Other;
    public GameObject? menuButtons_Tablet;
    public float ratio;

    int laidOutWidth;
    int laidOutHeight;

    protected override void Start()
    {
        if (DressingRoomObject.instance.IsAlive()) Destroy(DressingRoomObject.instance.gameObject);
        ChooseLayout();
    }

    protected override void Update()
    {
        if (Screen.width != laidOutWidth || Screen.height != laidOutHeight) ChooseLayout();
    }

    void ChooseLayout()
    {
        laidOutWidth = Screen.width;
        laidOutHeight = Screen.height;
        ratio = (float)laidOutWidth / (float)laidOutHeight;
        var wide = ratio > WideRatio;
        if (menuButtons_Other.IsAlive()) menuButtons_Other.SetActive(wide);
        if (menuButtons_Tablet.IsAlive()) menuButtons_Tablet.SetActive(!wide);
    }

    public void DeActivateLevelSelection()
    {
        var manager = UIManager.instance;
        if (manager.IsAlive() && manager.LevelsObject.IsAlive()) manager.LevelsObject.SetActive(false);
    }
}
