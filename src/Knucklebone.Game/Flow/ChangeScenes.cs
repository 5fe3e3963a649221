using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// A loading scene with a bar: loads <see cref="SceneName"/> as soon as it starts and shows the load's
/// progress as a filled bar and a whole number (no percent sign).
/// </summary>
public class ChangeScenes : Behaviour
{
    public Image? loadingbar;
    public string SceneName = "";
    public Text? loadingText;
    public AsyncOperation? operation;

    int shown = -1;

    protected override void Start() => loadScene();

    protected override void Update()
    {
        if (operation is null) return;
        var p = Math.Clamp(operation.progress / SelectLevel.HeldLoadProgress, 0f, 1f);
        if (loadingbar.IsAlive()) loadingbar.fillAmount = p;
        var whole = (int)(p * 100f);
        if (whole == shown) return;
        shown = whole;
        var number = whole.ToString(CultureInfo.InvariantCulture);
        if (loadingText.IsAlive()) loadingText.text = number;
        Log.Info("loadingbar value" + number);
    }

    public void loadScene()
    {
        if (NamesItself(SceneName)) return;
        operation = SceneManager.LoadSceneAsync(SceneName);
    }

    public void ChangeScene(string SceneName)
    {
        if (NamesItself(SceneName)) return;
        SceneManager.LoadScene(SceneName);
    }

    public void ChangeScene2() => ChangeScene(SceneName);

    static bool NamesItself(string name)
    {
        if (!string.Equals(name, SceneManager.GetActiveScene().name, StringComparison.Ordinal)) return false;
        Log.Error("Loading scene \"" + name + "\" names itself as the scene to load: nothing is loaded.");
        return true;
    }
}
