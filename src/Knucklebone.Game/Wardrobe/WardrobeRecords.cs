namespace Knucklebone.Game;

/// <summary>A character the clothes shop can dress: its name and its cloth materials by part.</summary>
[Serializable]
public class CharacterSkinning
{
    public string name = "";

    /// <summary>By part: 0 top, 1 bottom, 2 shoes, 3 the extra top layer (where the character has one).</summary>
    public Material?[] _clothesMaterial = [];
}

/// <summary>The clothes shop's textures for one character, by part like its materials.</summary>
[Serializable]
public class ShopMaterials
{
    public string name = "";
    public List<Details> details = new();
}

/// <summary>The textures of one part.</summary>
[Serializable]
public class Details
{
    public string Name = "";
    public newTexture[] textures = [];
}

/// <summary>One texture of the clothes shop and the icon of its button.</summary>
[Serializable]
public class newTexture
{
    public Texture2D? texture;
    public Sprite? BtnImage;

    /// <summary>Carried with the texture; the clothes shop charges nothing.</summary>
    [Range(0, 1_000_000_000)] public int Price;

    public bool isPurchased;
}
