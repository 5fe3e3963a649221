namespace Knucklebone.Game;

public enum OutfitBoughtState
{
    NotPurchased = 0,
    Purchased = 1,
}

public enum OutfitSelectState
{
    NotSelected = 0,
    Selected = 1,
}

/// <summary>
/// One complete outfit of the costume store: its seven cloth textures and its price. The bought and
/// selected states are the run's own (the store puts the bought ones back from the saved values).
/// </summary>
public class Outfits : DataAsset
{
    public OutfitBoughtState _boughtState;
    public OutfitSelectState _selectState;

    public string id = "";

    /// <summary>The name the store's card shows.</summary>
    public string title = "";

    [Range(0, 1_000_000_000)] public int price;

    public Texture2D? shirtTexture;
    public Texture2D? pantTexture;
    public Texture2D? gloveTexture;
    public Texture2D? shoeTexture;
    public Texture2D? bandTexture;
    public Texture2D? beltTexture;
    public Texture2D? belt_buckle_Texture;

    public bool IsBought => _boughtState == OutfitBoughtState.Purchased;
}
