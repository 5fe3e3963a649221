namespace Knucklebone.Game;

/// <summary>
/// Loads a scene by name behind a loading screen of its own (the "LoadingScreen" template): the screen
/// survives the switch, shows the progress and goes once the new scene runs. One loader per scene.
/// </summary>
public class LoadingScreenLoader : Behaviour
{
    public const string ScreenTemplate = "LoadingScreen";

    /// <summary>The scene's loader; made on first use.</summary>
    public static LoadingScreenLoader Get()
    {
        var loader = FindObjectOfType<LoadingScreenLoader>();
        if (loader.IsAlive()) return loader;
        return new GameObject("LoadingScreenLoader").AddComponent<LoadingScreenLoader>();
    }

    /// <summary>The screen of the load under way, if one runs.</summary>
    public LoadingScreenView? screen;

    public void LoadScene(string sceneName) => LoadScene(sceneName, null);

    /// <param name="failed">Runs when the scene could not be loaded, after the screen has said so.</param>
    public void LoadScene(string sceneName, Action? failed)
    {
        if (screen.IsAlive())
        {
            Log.Warning("A loading screen is already loading \"" + screen.sceneName + "\": \"" + sceneName + "\" is not loaded.");
            return;
        }
        var template = Resources.Load<GameObject>(ScreenTemplate);
        var view = template is null ? null : Instantiate(template).GetComponent<LoadingScreenView>();
        if (!view.IsAlive())
        {
            // Without its screen the load still happens, as a plain switch.
            Log.Error("The loading screen template \"" + ScreenTemplate + "\" is missing: loading \"" + sceneName + "\" without it.");
            SceneManager.LoadScene(sceneName);
            return;
        }
        DontDestroyOnLoad(view.gameObject);
        screen = view;
        view.Begin(sceneName, failed);
    }
}
