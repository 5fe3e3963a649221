namespace Knucklebone.Game;

/// <summary>One entry of a level list: title, picture, the scene it loads and its id.</summary>
[Serializable]
public class LevelData
{
    public string levelTitle = "";
    public Sprite? levelSprite;
    public string sceneToLoad = "";
    public int levelId;
}
