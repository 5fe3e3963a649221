namespace Knucklebone.Game;

/// <summary>
/// The level-complete screen: names the cleared level, unlocks the next one, freezes the game and offers
/// Next and Home. Progress only ever grows: winning an early level again keeps the levels already won.
/// </summary>
public class GameWin : Behaviour
{
    public int scene;
    public Text? levelno;

    /// <summary>Next, which can only be pressed when the following level is made; the last level's screen offers Home only.</summary>
    public Button? nextButton;

    /// <summary>Home, beside Next; moved to the middle when it is the screen's only way on.</summary>
    public RectTransform? homeButton;

    // Where Home stands beside Next, taken before the first move.
    float? homeBesideNextX;

    protected override void OnEnable() => OpenScreen();

    protected override void Start() => OpenScreen();

    /// <summary>Runs each time the screen opens (and once more before its first frame); both runs agree.</summary>
    public void OpenScreen()
    {
        var buildIndex = SceneManager.GetActiveScene().buildIndex;
        if (buildIndex is >= LevelNames.FirstLevelBuildIndex and < LevelNames.LastLevelBuildIndex)
        {
            SetTitle(LevelNames.Title(buildIndex) + " Clear");
            var unlocked = Math.Max(Prefs.GetInt(LevelNames.LevelAtKey), buildIndex + 1);
            Prefs.SetInt(LevelNames.LevelAtKey, unlocked);
            // Written through at once: an unlock must survive a crash or a kill before a clean quit.
            Prefs.Save();
            Log.Info("Unlock level Set: " + Prefs.GetInt(LevelNames.LevelAtKey));
        }
        else if (buildIndex == LevelNames.LastLevelBuildIndex)
        {
            SetTitle(LevelNames.Title(buildIndex) + " Clear");
            Log.Info("Unlock level Set: " + Prefs.GetInt(LevelNames.LevelAtKey, 0));
        }
        scene = buildIndex + 1;
        if (nextButton.IsAlive())
        {
            nextButton.interactable = LevelNames.IsLevel(scene) && LevelNames.IsBuilt(scene);
            // After the last level there is no next one to wait for: the campaign is won.
            nextButton.gameObject.SetActive(buildIndex != LevelNames.LastLevelBuildIndex);
        }
        PlaceHome(alone: buildIndex == LevelNames.LastLevelBuildIndex);
        Time.timeScale = 0f;
    }

    public void NextButtonn()
    {
        Time.timeScale = 1f;
        OpenScreen();
        if (scene == LevelNames.LastLevelBuildIndex + 1) return;
        SceneManager.LoadScene(scene);
        Log.Info("set next level int: " + Prefs.GetInt(LevelNames.LevelAtKey, 0));
    }

    public void Home()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(LevelNames.MainMenuBuildIndex);
    }

    void PlaceHome(bool alone)
    {
        if (!homeButton.IsAlive()) return;
        homeBesideNextX ??= homeButton.anchoredPosition.X;
        var at = homeButton.anchoredPosition;
        homeButton.anchoredPosition = new Vector2(alone ? 0f : homeBesideNextX.Value, at.Y);
    }

    void SetTitle(string title)
    {
        if (levelno.IsAlive()) levelno.text = title;
    }
}
