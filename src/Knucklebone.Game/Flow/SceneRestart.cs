namespace Knucklebone.Game;

/// <summary>Starts the scene in play again.</summary>
public static class SceneRestart
{
    /// <summary>
    /// Reloads by build index; a scene outside the build list (a test stage, a street opened by name) has
    /// none, so it is reloaded by name.
    /// </summary>
    public static void ReloadActiveScene()
    {
        var scene = SceneManager.GetActiveScene();
        if (scene.buildIndex >= 0) SceneManager.LoadScene(scene.buildIndex);
        else SceneManager.LoadScene(scene.name);
    }
}
