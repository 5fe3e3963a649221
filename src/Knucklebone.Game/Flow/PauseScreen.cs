namespace Knucklebone.Game;

/// <summary>
/// The pause panel. Its buttons set the time scale and offer Restart and Home. It opens at once, without
/// the screen manager's fade: a fade-in started while the clock is frozen would wait, then flash black
/// on resume.
/// </summary>
public class PauseScreen : Behaviour
{
    // The time scale the game ran at when it was paused (slow motion or the settings' own scale).
    float timeScaleBeforePause = 1f;

    public void resume(float x) => Time.timeScale = x;

    public void Onrestart() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    public void Home() => SceneManager.LoadScene(LevelNames.MainMenuBuildIndex);

    public bool isOpen => gameObject.activeInHierarchy;

    /// <summary>Opens the panel and freezes the game. A game already frozen by another screen stays as it is.</summary>
    public void Pause()
    {
        if (isOpen || Time.timeScale == 0f) return;
        timeScaleBeforePause = Time.timeScale;
        gameObject.SetActive(true);
        resume(0f);
    }

    /// <summary>Closes the panel and lets the game run on at the scale it had.</summary>
    public void Unpause()
    {
        if (!isOpen) return;
        gameObject.SetActive(false);
        resume(timeScaleBeforePause);
    }

    /// <summary>The pause key: opens the panel, or closes it when it is open.</summary>
    public static void TogglePause()
    {
        var panel = Find();
        if (!panel.IsAlive()) return;
        if (panel.isOpen) panel.Unpause();
        else panel.Pause();
    }

    /// <summary>The pause panel of the screen manager, open or not.</summary>
    public static PauseScreen? Find()
    {
        var manager = UIManager.instance;
        return manager.IsAlive() ? manager.GetComponentInChildren<PauseScreen>(includeInactive: true) : null;
    }
}
