using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// The costume store: one buy button and one tick per outfit. Buying spends coins, marks the outfit
/// bought and wears it; a bought outfit's button reads "Select" and wears it again for nothing. Wearing
/// an outfit puts its seven textures on the fighter's shared materials and remembers it as "Costume".
/// Outside store mode (on the fighter in a level) it only dresses the fighter in the stored costume.
/// </summary>
public class ClothesManagerNew : Behaviour
{
    public const string CostumeKey = "Costume";
    public const string CostumePurchasedKey = "CostumePurchased";
    public const string SelectLabel = "Select";
    public const string PriceSuffix = " Coins.";

    public Material? _shirtMaterial;
    public Material? _pantsMaterial;
    public Material? _glovesMaterial;
    public Material? _shoesMaterial;
    public Material? _bandMaterial;
    public Material? _beltMaterial;
    public Material? _beltBuckleMaterial;

    /// <summary>The catalogue; an outfit's index is its costume id.</summary>
    public Outfits?[] outFit = [];

    public Button?[] buyOutFitButtons = [];
    public Image?[] tick = [];

    public int _coinsValue;
    public int _costumeId;

    public bool isCostumeSelection = true;

    /// <summary>The balances on the store's screen, shown again after a purchase.</summary>
    public NewOutFit? balances;

    public static string PurchasedKey(int id) => CostumePurchasedKey + id.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        Prefs.Save();
        _coinsValue = Prefs.GetInt(LevelInit.CoinsKey, 0);
        _costumeId = Prefs.GetInt(CostumeKey, 0);
        if (!InCatalogue(_costumeId))
        {
            // A save from a game with more outfits, or a damaged value: wear the first outfit instead.
            Log.Warning("Stored costume " + _costumeId + " is not in the catalogue of " + outFit.Length + " outfits: wearing outfit 0");
            _costumeId = 0;
        }
        if (isCostumeSelection)
        {
            RestorePurchases();
            for (var i = 0; i < buyOutFitButtons.Length; i++)
            {
                var button = buyOutFitButtons[i];
                if (!button.IsAlive()) continue;
                var id = i;
                button.onClick.AddListener(() => BuySelectedCostume(id));
                if (outFit.Length > i && outFit[i] is { } outfit)
                    SetLabel(i, outfit.price.ToString(CultureInfo.InvariantCulture) + PriceSuffix);
            }
        }
        ShowSelectedCostume(_costumeId);
    }

    /// <summary>Marks bought every outfit the saved values say was bought in an earlier run.</summary>
    void RestorePurchases()
    {
        for (var i = 0; i < outFit.Length; i++)
            if (outFit[i] is { } outfit && Prefs.GetInt(PurchasedKey(i)) == 1)
                outfit._boughtState = OutfitBoughtState.Purchased;
    }

    public void ShowSelectedCostume(int id)
    {
        if (!InCatalogue(id))
        {
            Log.Warning("No outfit with id " + id + " in the catalogue of " + outFit.Length);
            return;
        }
        var outfit = outFit[id]!;
        Dress(_shirtMaterial, outfit.shirtTexture);
        Dress(_pantsMaterial, outfit.pantTexture);
        Dress(_glovesMaterial, outfit.gloveTexture);
        Dress(_shoesMaterial, outfit.shoeTexture);
        Dress(_bandMaterial, outfit.bandTexture);
        Dress(_beltMaterial, outfit.beltTexture);
        Dress(_beltBuckleMaterial, outfit.belt_buckle_Texture);
        if (!isCostumeSelection) return;

        if (outfit.IsBought)
        {
            for (var i = 0; i < outFit.Length; i++)
                if (i != id && outFit[i] is { IsBought: true }) SetLabel(i, SelectLabel);
            SetTick(id, true);
            SetButtonShown(id, false);
            Prefs.SetInt(CostumeKey, id);
            Prefs.Save();
        }
        _costumeId = id;
    }

    public void BuySelectedCostume(int id)
    {
        if (!InCatalogue(id))
        {
            Log.Warning("No outfit with id " + id + " to buy");
            return;
        }
        _coinsValue = Prefs.GetInt(LevelInit.CoinsKey, 0);
        var outfit = outFit[id]!;
        if (outfit.IsBought)
        {
            outfit._selectState = OutfitSelectState.Selected;
            SetTick(id, true);
            SetButtonShown(id, false);
            OfferOthersForSelection(id);
            ShowSelectedCostume(id);
        }
        else if (outfit.price <= _coinsValue)
        {
            Prefs.SetInt(LevelInit.CoinsKey, _coinsValue - outfit.price);
            _coinsValue = Prefs.GetInt(LevelInit.CoinsKey, 0);
            SetTick(id, true);
            SetButtonShown(id, false);
            Prefs.SetInt(PurchasedKey(id), 1);
            outfit._boughtState = OutfitBoughtState.Purchased;
            outfit._selectState = OutfitSelectState.Selected;
            OfferOthersForSelection(id);
            // One save holds both the new balance and the purchase.
            Prefs.Save();
            ShowSelectedCostume(id);
            if (balances.IsAlive()) balances.showCoins_Gold();
        }
    }

    /// <summary>Every other bought outfit shows its "Select" button and no tick.</summary>
    void OfferOthersForSelection(int id)
    {
        for (var i = 0; i < outFit.Length; i++)
        {
            if (i == id || outFit[i] is not { IsBought: true } other) continue;
            other._selectState = OutfitSelectState.NotSelected;
            SetButtonShown(i, true);
            SetLabel(i, SelectLabel);
            SetTick(i, false);
        }
    }

    bool InCatalogue(int id) => id >= 0 && id < outFit.Length && outFit[id] is not null;

    static void Dress(Material? material, Texture2D? texture)
    {
        if (material is not null) material.mainTexture = texture;
    }

    void SetLabel(int i, string text)
    {
        if (i >= buyOutFitButtons.Length || !buyOutFitButtons[i].IsAlive()) return;
        var button = buyOutFitButtons[i]!.transform;
        if (button.childCount == 0) return;
        var label = button.GetChild(0).gameObject.GetComponent<Text>();
        if (label.IsAlive()) label.text = text;
    }

    void SetTick(int i, bool shown)
    {
        if (i < tick.Length && tick[i].IsAlive()) tick[i]!.gameObject.SetActive(shown);
    }

    void SetButtonShown(int i, bool shown)
    {
        if (i < buyOutFitButtons.Length && buyOutFitButtons[i].IsAlive()) buyOutFitButtons[i]!.gameObject.SetActive(shown);
    }
}
