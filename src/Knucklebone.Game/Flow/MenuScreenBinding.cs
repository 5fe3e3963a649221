namespace Knucklebone.Game;

/// <summary>
/// Joins a menu scene to the run's screen manager: creates the manager from the "UI" template when none
/// lives yet (so the level screens are there when a level starts), hands it this scene's level selection,
/// round panel and play buttons (the ones it held died with the last scene), and takes the last level's
/// screens down (HUD, pause, game over) with a fade-in.
/// </summary>
[ExecutionOrder(-900)]
public class MenuScreenBinding : Behaviour
{
    public const string ScreenManagerTemplate = "UI";

    public GameObject? LevelsObject;
    public GameObject? round;
    public GameObject? PlayButton;

    protected override void Awake()
    {
        var manager = UIManager.instance;
        if (!manager.IsAlive())
        {
            var template = Resources.Load<GameObject>(ScreenManagerTemplate);
            if (template is null)
            {
                Log.Error("The screen manager's template \"" + ScreenManagerTemplate + "\" is missing: the levels will have no screens.");
                return;
            }
            manager = Instantiate(template).GetComponent<UIManager>();
            if (!manager.IsAlive()) return;
        }
        manager.LevelsObject = LevelsObject;
        manager.round = round;
        manager.PlayButton = PlayButton;
        manager.DisableAllScreens();
        if (manager.UI_fader.IsAlive())
        {
            // A fade-out the last level left running (frozen by its end screen) must not black the menu out later.
            manager.UI_fader.StopAllCoroutines();
            manager.UI_fader.gameObject.SetActive(true);
            manager.UI_fader.Fade(UIFader.FADE.FadeIn, 0.5f, 0f);
        }
    }
}
