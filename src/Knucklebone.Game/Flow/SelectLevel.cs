using System.Globalization;
using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// The level-selection panel: one button per level, locked by the stored "levelAt", and the delayed load
/// of the chosen level behind the round and loading panels. Levels whose scene is not made yet are marked
/// and cannot be pressed. A load that fails takes the panels down again and says so.
/// </summary>
public class SelectLevel : Behaviour
{
    public const float RoundPanelTime = 1f;
    public const float LoadingPanelTime = 3f;

    /// <summary>The progress a load reports while its scene is built and waits to be switched to.</summary>
    public const float HeldLoadProgress = 0.9f;

    public Text? Gold;
    public Text? Coins;
    public bool UnlockLevels;
    public int levelUnlock;

    /// <summary>One entry per level button; only the count is used.</summary>
    public Image?[] levellock = [];

    /// <summary>Per level (0 = Level 1) the lock overlay, a child of the level's button: active = locked.</summary>
    public GameObject?[] locked = [];

    /// <summary>Per level the "coming soon" mark, shown on an unlocked level whose scene is not made yet.</summary>
    public GameObject?[] comingSoon = [];

    public bool loadSceneInProgress;
    public GameObject? loading;
    public RoundScreen? SceneRound;
    public int levelAt;
    public AsyncOperation? async;

    /// <summary>Where a failed load is reported to the player.</summary>
    public Text? loadError;

    protected override void OnEnable()
    {
        LevelNames.RaiseLevelAt(UnlockLevels ? levelUnlock + LevelNames.FirstLevelBuildIndex : LevelNames.FirstLevelBuildIndex);
        unlockLevels();
        if (gameObject.name == "SLECTED") Log.Info("No Button Selected");
    }

    protected override void Start()
    {
        if (Gold.IsAlive()) Gold.text = Prefs.GetInt("Gold", 0).ToString(CultureInfo.InvariantCulture);
        if (Coins.IsAlive()) Coins.text = Prefs.GetInt(LevelInit.CoinsKey, 0).ToString(CultureInfo.InvariantCulture);
        Log.Info("level selection script started");
        unlockLevels();
    }

    public void unlockLevels()
    {
        levelAt = Prefs.GetInt(LevelNames.LevelAtKey, LevelNames.FirstLevelBuildIndex);
        Log.Info("Unlock Level" + levelAt);
        for (var i = 0; i < levellock.Length; i++)
        {
            var buildIndex = i + LevelNames.FirstLevelBuildIndex;
            var isLocked = buildIndex > levelAt;
            var overlay = i < locked.Length ? locked[i] : null;
            if (overlay.IsAlive())
            {
                if (!isLocked) Log.Info("Button " + (overlay.transform.parent?.gameObject.name ?? "") + " unlocked");
                overlay.SetActive(isLocked);
            }
            var built = LevelNames.IsBuilt(buildIndex);
            var mark = i < comingSoon.Length ? comingSoon[i] : null;
            if (mark.IsAlive()) mark.SetActive(!isLocked && !built);
            var button = LevelButton(i);
            if (button.IsAlive()) button.interactable = !isLocked && built;
        }
    }

    /// <summary>The button of level i: the object holding its lock overlay.</summary>
    public Button? LevelButton(int i)
    {
        var overlay = i < locked.Length ? locked[i] : null;
        return overlay.IsAlive() ? overlay.transform.parent?.gameObject.GetComponent<Button>() : null;
    }

    public void LoadScene(int sceneName)
    {
        if (!loadSceneInProgress) StartCoroutine(LoadSceneCoroutine(sceneName));
        LevelNames.RaiseLevelAt(sceneName);
        if (SceneRound.IsAlive()) SceneRound.ChangeText(sceneName);
    }

    public void DisableRoundScren()
    {
        if (loading.IsAlive()) loading.SetActive(false);
    }

    public IEnumerator LoadSceneCoroutine(int sceneName)
    {
        loadSceneInProgress = true;
        if (loadError.IsAlive()) loadError.gameObject.SetActive(false);
        yield return new WaitForSeconds(RoundPanelTime);
        if (loading.IsAlive()) loading.SetActive(true);
        yield return new WaitForSeconds(LoadingPanelTime);

        async = SceneManager.LoadSceneAsync(sceneName);
        async.allowSceneActivation = false;
        while (true)
        {
            if (async.isDone)
            {
                // A finished load that left this panel alive did not switch scenes.
                if (async.error is not null) ReportFailedLoad(sceneName, async.error);
                loadSceneInProgress = false;
                yield break;
            }
            if (async.progress >= HeldLoadProgress) async.allowSceneActivation = true;
            yield return null;
        }
    }

    void ReportFailedLoad(int sceneName, string why)
    {
        var name = LevelNames.IsLevel(sceneName) ? LevelNames.Title(sceneName) : "Scene " + sceneName;
        Log.Error(name + " couldn't be loaded: " + why);
        DisableRoundScren();
        if (SceneRound.IsAlive()) SceneRound.gameObject.SetActive(false);
        if (loadError.IsAlive())
        {
            loadError.text = name + " couldn't be loaded. Please try again.";
            loadError.gameObject.SetActive(true);
        }
    }
}
