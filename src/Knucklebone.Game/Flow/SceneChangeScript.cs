namespace Knucklebone.Game;

/// <summary>A button handler that loads a scene by build index or by name.</summary>
public class SceneChangeScript : Behaviour
{
    public void GoToSceneByIndex(int sceneIndex) => SceneManager.LoadScene(sceneIndex);

    public void GoToSceneByName(string sceneName) => SceneManager.LoadScene(sceneName);
}
