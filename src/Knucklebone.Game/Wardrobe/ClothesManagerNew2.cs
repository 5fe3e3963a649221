namespace Knucklebone.Game;

/// <summary>The cloth parts the texture cycler steps through.</summary>
public enum selectedClothType
{
    Shirt = 0,
    Pants = 1,
    Gloves = 2,
    Shoes = 3,
    Band = 4,
    Belt = 5,
    BeltBuckle = 6,
}

/// <summary>The textures one cloth part can wear in the cycler, and the one it wears now.</summary>
[Serializable]
public class ClothType
{
    public Texture2D?[] _Textures = [];
    public selectedClothType _selectedClothType;
    public int selectedTextureIndex;
}

/// <summary>
/// A free texture cycler: pick a cloth part, then step forwards or backwards through its textures,
/// wrapping at either end. Each step puts the texture on that part's material.
/// </summary>
public class ClothesManagerNew2 : Behaviour
{
    public Material?[] _clothesMaterial = [];
    public ClothType[] clothType = [];
    public int selectedClothType;
    public int selectedClothTextureIndex;

    public void SelectClothType(int type)
    {
        if (type < 0 || type >= clothType.Length) return;
        selectedClothType = type;
        clothType[type].selectedTextureIndex = 0;
        Wear(type, 0);
    }

    public void NextClothTexture()
    {
        if (!TryActive(out var type)) return;
        var index = type.selectedTextureIndex + 1;
        if (index >= type._Textures.Length) index = 0;
        type.selectedTextureIndex = index;
        Wear(selectedClothType, index);
    }

    public void PreviousClothTexture()
    {
        if (!TryActive(out var type)) return;
        var index = type.selectedTextureIndex <= 0 ? type._Textures.Length - 1 : type.selectedTextureIndex - 1;
        type.selectedTextureIndex = index;
        Wear(selectedClothType, index);
    }

    bool TryActive(out ClothType type)
    {
        type = null!;
        if (selectedClothType < 0 || selectedClothType >= clothType.Length) return false;
        type = clothType[selectedClothType];
        return type._Textures.Length > 0;
    }

    void Wear(int type, int index)
    {
        selectedClothTextureIndex = index;
        var textures = clothType[type]._Textures;
        if (index < 0 || index >= textures.Length) return;
        if (type < _clothesMaterial.Length && _clothesMaterial[type] is { } material) material.mainTexture = textures[index];
    }
}
