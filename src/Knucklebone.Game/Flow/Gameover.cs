namespace Knucklebone.Game;

/// <summary>The game-over screen: freezes the game and offers Restart and Home.</summary>
public class Gameover : Behaviour
{
    protected override void OnEnable() => Freeze();

    protected override void Start() => Freeze();

    public void Freeze() => Time.timeScale = 0f;

    public void Onrestart()
    {
        Time.timeScale = 1f;
        SceneRestart.ReloadActiveScene();
    }

    /// <summary>
    /// Plays on from where the fighter fell: the player respawns, the clock runs again and the HUD returns.
    /// Without a fighter to respawn the level starts over.
    /// </summary>
    public void Continue()
    {
        var player = GameObject.FindWithTag(UnitTags.Player);
        if (!player.IsAlive())
        {
            Log.Warning("Continue: no player to respawn; restarting the level.");
            Onrestart();
            return;
        }
        player.SendMessage("SApawnPl");
        Time.timeScale = 1f;
        if (UIManager.instance.IsAlive()) UIManager.instance.ShowMenu("HUD");
    }

    public void Home()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(LevelNames.MainMenuBuildIndex);
    }
}
