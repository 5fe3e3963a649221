namespace Knucklebone.Game;

/// <summary>The level-title panel of the level selection: "Level 1" to "Level 8" for the level about to load.</summary>
public class RoundScreen : Behaviour
{
    public Text? levelno;

    public void ChangeText(int sceneno)
    {
        if (!LevelNames.IsLevel(sceneno) || !levelno.IsAlive()) return;
        levelno.text = LevelNames.Title(sceneno);
    }
}
