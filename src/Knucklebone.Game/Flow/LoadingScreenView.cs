using System.Collections;
using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// The loading screen's look: the scene's name, a bar, a percentage and a spinner. The bar runs in real
/// time for at least <see cref="minimumShowTime"/> so the screen can be read (a level builds in a frame or
/// two), then the scene is switched to and the screen removes itself. A load that fails is said on the
/// screen for a few seconds; the old scene stays.
/// </summary>
public class LoadingScreenView : Behaviour
{
    public Text? title;
    public Slider? bar;
    public Text? percent;
    public GameObject? spinner;
    public float spinnerSpeed = 240f;
    [Range(0, 60)] public float minimumShowTime = 1.2f;
    [Range(0, 60)] public float failureShowTime = 3f;

    public string sceneName { get; private set; } = "";
    public AsyncOperation? operation;

    /// <summary>The progress shown, 0 to 1.</summary>
    public float shownProgress { get; private set; }

    int shownPercent = -1;

    Action? failed;

    public void Begin(string name, Action? whenFailed = null)
    {
        sceneName = name;
        failed = whenFailed;
        if (title.IsAlive()) title.text = "Loading " + name;
        Show(0f);
        StartCoroutine(Load());
    }

    protected override void Update()
    {
        if (spinner.IsAlive()) spinner.transform.Rotate(new Vector3(0f, 0f, -spinnerSpeed * Time.unscaledDeltaTime));
    }

    IEnumerator Load()
    {
        var started = Time.realtimeSinceStartup;
        operation = SceneManager.LoadSceneAsync(sceneName);
        operation.allowSceneActivation = false;
        while (!operation.isDone)
        {
            var built = Math.Clamp(operation.progress / SelectLevel.HeldLoadProgress, 0f, 1f);
            var paced = minimumShowTime <= 0f ? 1f : (Time.realtimeSinceStartup - started) / minimumShowTime;
            Show(MathF.Min(built, paced));
            if (shownProgress >= 1f) operation.allowSceneActivation = true;
            yield return null;
        }
        if (operation.error is not null)
        {
            Log.Error("Scene \"" + sceneName + "\" couldn't be loaded: " + operation.error);
            if (title.IsAlive()) title.text = sceneName + " couldn't be loaded";
            yield return new WaitForSecondsRealtime(failureShowTime);
            failed?.Invoke();
        }
        Destroy(gameObject);
    }

    void Show(float progress)
    {
        shownProgress = Math.Clamp(progress, 0f, 1f);
        if (bar.IsAlive()) bar.SetValueWithoutNotify(shownProgress);
        var whole = (int)(shownProgress * 100f);
        if (whole == shownPercent) return;
        shownPercent = whole;
        if (percent.IsAlive()) percent.text = whole.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
