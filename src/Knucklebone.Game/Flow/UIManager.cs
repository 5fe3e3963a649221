namespace Knucklebone.Game;

/// <summary>
/// The one screen manager of the run: shows and closes screens by name, keeps the touch overlay in step
/// with the shown screen, fades in whenever a screen is shown, and keeps the level's enemy registry.
/// The first manager survives scene loads; any later copy removes itself.
/// </summary>
public class UIManager : Behaviour
{
    public const string TouchScreenControlsName = "TouchScreenControls";

    public static UIManager? instance;

    public UIFader? UI_fader;
    public UI_Screen[] UIMenus = [];
    public GameObject? LevelsObject;
    public GameObject? round;
    public GameObject? PlayButton;
    public List<GameObject> enemyList = new();
    public List<GameObject> activeEnemies2 = new();

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // Only at the end of the run (or of a test world): leave no dangling singleton behind.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShowMenu(string name) => ShowMenu(name, true);

    public void ShowMenu(string name, bool disableAllScreens)
    {
        if (disableAllScreens) DisableAllScreens();

        foreach (var screen in UIMenus)
        {
            if (!string.Equals(screen.UI_Name, name, StringComparison.Ordinal)) continue;
            if (screen.UI_Gameobject.IsAlive())
            {
                screen.UI_Gameobject.SetActive(true);
                SetTouchScreenControls(screen);
            }
            else
            {
                Log.Warning("no menu found with name: " + name);
            }
        }

        if (UI_fader.IsAlive())
        {
            UI_fader.gameObject.SetActive(true);
            UI_fader.Fade(UIFader.FADE.FadeIn, 0.5f, 0.3f);
        }
    }

    /// <summary>
    /// Shows every screen of that name at once, without hiding others and without the fade-in: for overlays
    /// switched on mid-play (the touch controls when touch input takes over).
    /// </summary>
    public void ShowMenuWithoutFade(string name)
    {
        foreach (var screen in UIMenus)
        {
            if (!string.Equals(screen.UI_Name, name, StringComparison.Ordinal)) continue;
            if (screen.UI_Gameobject.IsAlive()) screen.UI_Gameobject.SetActive(true);
            else Log.Warning("no menu found with name: " + name);
        }
    }

    public void CloseMenu(string name)
    {
        foreach (var screen in UIMenus)
            if (string.Equals(screen.UI_Name, name, StringComparison.Ordinal) && screen.UI_Gameobject.IsAlive())
                screen.UI_Gameobject.SetActive(false);
    }

    /// <summary>Hides the level selection and the round panel, whatever name is passed.</summary>
    public void HideMenu(string name)
    {
        if (LevelsObject.IsAlive()) LevelsObject.SetActive(false);
        if (round.IsAlive()) round.SetActive(false);
    }

    public void DisableAllScreens()
    {
        foreach (var screen in UIMenus)
        {
            if (screen.UI_Gameobject.IsAlive()) screen.UI_Gameobject.SetActive(false);
            else Log.Warning("Null ref found in UI with name: " + screen.UI_Name);
        }
    }

    public void SetTouchScreenControls(UI_Screen screen)
    {
        if (string.Equals(screen.UI_Name, TouchScreenControlsName, StringComparison.Ordinal)) return;
        var inputManager = FindObjectOfType<InputManager>();
        if (!inputManager.IsAlive() || inputManager.inputType != INPUTTYPE.TOUCHSCREEN) return;
        if (screen.showTouchControls) ShowMenu(TouchScreenControlsName, false);
        else CloseMenu(TouchScreenControlsName);
    }

    public void DeActivateLevelSelection()
    {
        if (PlayButton.IsAlive()) PlayButton.SetActive(true);
        var live = instance.IsAlive() ? instance : this;
        if (live.LevelsObject.IsAlive()) live.LevelsObject.SetActive(false);
    }

    public void getActiveEnemies2()
    {
        activeEnemies2.Clear();
        foreach (var enemy in enemyList)
            if (enemy.IsAlive() && enemy.activeSelf) activeEnemies2.Add(enemy);
    }
}
