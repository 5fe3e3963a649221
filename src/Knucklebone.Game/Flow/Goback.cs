namespace Knucklebone.Game;

/// <summary>A back button: loads the scene it names.</summary>
public class Goback : Behaviour
{
    public void Backbtn(string Back) => SceneManager.LoadScene(Back);
}
