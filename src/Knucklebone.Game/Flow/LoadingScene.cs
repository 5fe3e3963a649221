using System.Collections;
using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// A loading scene: turns its spinner every frame and, on its first frame, has the loading screen load
/// <see cref="SceneName"/>. <see cref="LoadSceneExample"/> loads <see cref="scene"/> by build index behind
/// the scene's own panel instead. A loading scene never loads itself, and one whose scene fails to load
/// goes back to the main menu.
/// </summary>
public class LoadingScene : Behaviour
{
    public const float PanelDelay = 1f;

    public GameObject? loadingObj;
    public Slider? slider;
    public Text? progresstext;
    public GameObject? rotate;
    public float Speed = 4f;
    public int scene;
    public bool useLoadingScreenLoader;
    public AsyncOperation? async;
    public string SceneName = "LoadExample";
    public bool loaded;

    protected override void Update()
    {
        if (rotate.IsAlive()) rotate.transform.Rotate(new Vector3(0f, 0f, -Speed));
        if (loaded) return;
        loaded = true;
        LoadBehindLoadingScreen();
    }

    public void LoadSceneExample(int a)
    {
        Log.Info("screenLoaded");
        if (useLoadingScreenLoader) LoadBehindLoadingScreen();
        else StartCoroutine(LoadingScreen());
    }

    void LoadBehindLoadingScreen()
    {
        if (string.Equals(SceneName, SceneManager.GetActiveScene().name, StringComparison.Ordinal))
        {
            Log.Error("Loading scene \"" + SceneName + "\" names itself as the scene to load: nothing is loaded.");
            return;
        }
        LoadingScreenLoader.Get().LoadScene(SceneName, ReturnToMenu);
    }

    /// <summary>A loading scene whose target failed is a dead end: the player is taken back to the main menu.</summary>
    void ReturnToMenu()
    {
        if (this.IsAlive() && SceneManager.GetActiveScene().buildIndex != LevelNames.MainMenuBuildIndex)
            SceneManager.LoadScene(LevelNames.MainMenuBuildIndex);
    }

    public IEnumerator LoadingScreen()
    {
        yield return new WaitForSeconds(PanelDelay);
        if (scene == SceneManager.GetActiveScene().buildIndex)
        {
            Log.Error("Loading scene #" + scene + " names itself as the scene to load: nothing is loaded.");
            yield break;
        }
        if (loadingObj.IsAlive()) loadingObj.SetActive(true);
        async = SceneManager.LoadSceneAsync(scene);
        async.allowSceneActivation = false;
        while (!async.isDone)
        {
            var progress = async.progress;
            var p = Math.Clamp(progress / SelectLevel.HeldLoadProgress, 0f, 1f);
            if (slider.IsAlive()) slider.value = progress;
            if (progress >= SelectLevel.HeldLoadProgress)
            {
                if (slider.IsAlive()) slider.value = 1f;
                async.allowSceneActivation = true;
                if (progresstext.IsAlive()) progresstext.text = (p * 100f).ToString(CultureInfo.InvariantCulture) + "%";
            }
            yield return null;
        }
        if (async.error is not null)
        {
            Log.Error("Scene #" + scene + " couldn't be loaded: " + async.error);
            if (progresstext.IsAlive()) progresstext.text = "Couldn't load";
        }
    }
}
