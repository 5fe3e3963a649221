namespace Knucklebone.Game;

/// <summary>
/// The clothes shop ("ClothShop" screen): part tabs, a page of texture buttons per part, and the
/// character being dressed (<see cref="PlayerName"/>). A button puts its texture on the part's shared
/// material for the rest of the run; nothing is charged or stored. Some characters relabel the tabs:
/// "Duck" wears a hat, shirts and flippers, "Pig" has no third tab, "Panda" wears shorts; "Tiger", "Pig"
/// and "Hippo" carry an extra top layer that follows the top.
/// </summary>
public class ClothesManager : Behaviour
{
    /// <summary>Only the first ten buttons of a part can be pressed.</summary>
    public const int PressableButtons = 10;

    public bool isDebug;

    /// <summary>Texture button: child 0 icon, child 1 selection marker, child 2 price tag (its child 0 the price).</summary>
    public GameObject? OutfitBtn;

    public GameObject? TopParent;
    public GameObject? JeansParent;
    public GameObject? ShoesParent;
    public Transform? pparent;

    public Button?[] tabButtons = new Button?[3];
    public GameObject?[] scrollviews = new GameObject?[3];

    public int header;
    public int PlayerIndex;
    public int TextureIndex;

    public List<CharacterSkinning> Characters = new();
    public ShopMaterials[] shopMaterials = [];

    public string PlayerName = "";

    public GameObject? btn;
    public Button?[] btns = [];

    protected override void OnEnable()
    {
        header = 0;
        ShowPage(0);
        CreatOutfitBtns();
    }

    protected override void Start() => SetPageActive(0, true);

    /// <summary>Dresses another character: its tabs, its buttons, from the first part.</summary>
    public void ChangeCharacter(string characterName)
    {
        PlayerName = characterName;
        changeHeader(0);
    }

    public void changeHeader(int headerIndex)
    {
        if (headerIndex < 0 || headerIndex >= scrollviews.Length) return;
        header = headerIndex;
        Log.Info("header: " + header);
        backbtn(header);
        for (var i = 0; i < scrollviews.Length; i++)
        {
            DestroyButtons(i);
            if (i == headerIndex)
            {
                SetPageActive(i, true);
                CreatOutfitBtns();
            }
            else
            {
                SetPageActive(i, false);
            }
        }
    }

    public void CreatOutfitBtns()
    {
        Log.Info("Create button function called");
        // Opening the shop again without leaving it must not add a second row of buttons.
        Back();
        btns = [];
        for (var i = 0; i < Characters.Count; i++)
        {
            Log.Info("Count " + Characters.Count);
            if (!string.Equals(Characters[i].name, PlayerName, StringComparison.Ordinal)) continue;
            if (tabButtons.Length > 2 && tabButtons[2].IsAlive()) tabButtons[2]!.interactable = !PlayerName.Contains("Pig", StringComparison.Ordinal);
            checkTitleName();
            var textures = TexturesOf(i, header);
            var n = textures?.Length ?? 0;
            Log.Info("header " + n);
            btns = new Button?[n];
            if (n == 0) Log.Info("list is emprty");
            for (var j = 0; j < n; j++) btns[j] = CreateButton(textures![j], j);
        }
        var pressable = Math.Min(PressableButtons, btns.Length);
        for (var k = 0; k < pressable; k++)
        {
            if (!btns[k].IsAlive()) continue;
            var index = k;
            btns[k]!.onClick.AddListener(() => PressTexture(index));
        }
    }

    void PressTexture(int index)
    {
        changeCloths(index, -1);
        if (header == 0) additionalCloths(index);
    }

    Button? CreateButton(newTexture texture, int j)
    {
        var container = header switch
        {
            0 => TopParent,
            1 => JeansParent,
            2 => ShoesParent,
            _ => null,
        };
        if (container.IsAlive()) pparent = container.transform;
        if (!OutfitBtn.IsAlive() || pparent is null || !pparent.gameObject.IsAlive()) return null;
        btn = Instantiate(OutfitBtn, pparent);
        var button = btn.GetComponent<Button>();
        Log.Info("Btn Created" + j);
        var t = btn.transform;
        if (t.childCount > 0 && t.GetChild(0).gameObject.GetComponent<Image>() is { } icon) icon.sprite = texture.BtnImage;
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(false);
        texture.isPurchased = true;
        if (t.childCount > 2) t.GetChild(2).gameObject.SetActive(false);
        pparent.gameObject.GetComponent<ButtonGrid>()?.Place(btn, j);
        return button;
    }

    public void checkTitleName()
    {
        var (top, bottom, shoes) = PlayerName switch
        {
            _ when PlayerName.Contains("Duck", StringComparison.Ordinal) => ("Hat", "Shirts", "Flipper"),
            _ when PlayerName.Contains("Pig", StringComparison.Ordinal) => ("Top", "Jeans", ""),
            _ when PlayerName.Contains("Panda", StringComparison.Ordinal) => ("Top", "Shorts", "Shoes"),
            _ => ("Top", "Jeans", "Shoes"),
        };
        SetTabLabel(0, top);
        SetTabLabel(1, bottom);
        SetTabLabel(2, shoes);
    }

    public void changeCloths(int index, int _header)
    {
        if (_header == -1) _header = header;
        for (var idx = 0; idx < Characters.Count; idx++)
        {
            if (!string.Equals(Characters[idx].name, PlayerName, StringComparison.Ordinal)) continue;
            Log.Info("change cloths II " + idx);
            var textures = TexturesOf(idx, _header);
            var materials = Characters[idx]._clothesMaterial;
            if (textures is null || index < 0 || index >= textures.Length || _header >= materials.Length)
            {
                // A part with fewer textures (or no material) than the one pressed: nothing to put on.
                Log.Warning("No texture " + index + " for part " + _header + " of " + PlayerName);
                continue;
            }
            PlayerIndex = idx;
            TextureIndex = index;
            if (materials[_header] is { } material) material.mainTexture = textures[index].texture;
            for (var i = 0; i < btns.Length; i++)
            {
                if (!btns[i].IsAlive()) continue;
                var t = btns[i]!.transform;
                if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(i == index);
            }
        }
    }

    public void additionalCloths(int index)
    {
        if (!PlayerName.Contains("Tiger", StringComparison.Ordinal) && !PlayerName.Contains("Pig", StringComparison.Ordinal) && !PlayerName.Contains("Hippo", StringComparison.Ordinal)) return;
        changeCloths(index, 3);
        Log.Info("header no " + header + " player name " + PlayerName);
    }

    public void backbtn(int head)
    {
        var textures = TexturesOf(PlayerIndex, head);
        // A remembered texture this part does not have counts as owned: there is nothing to take back.
        if (textures is null || TextureIndex < 0 || TextureIndex >= textures.Length) return;
        if (!textures[TextureIndex].isPurchased) changeCloths(0, head);
    }

    public void Back()
    {
        for (var i = 0; i < scrollviews.Length; i++) DestroyButtons(i);
    }

    newTexture[]? TexturesOf(int character, int part)
    {
        if (character < 0 || character >= shopMaterials.Length) return null;
        var details = shopMaterials[character].details;
        return part >= 0 && part < details.Count ? details[part].textures : null;
    }

    /// <summary>The container of a page: child 0 of child 0 of the page.</summary>
    Transform? Container(int page)
    {
        if (page >= scrollviews.Length || !scrollviews[page].IsAlive()) return null;
        var view = scrollviews[page]!.transform;
        if (view.childCount == 0) return null;
        var viewport = view.GetChild(0);
        return viewport.childCount == 0 ? null : viewport.GetChild(0);
    }

    void DestroyButtons(int page)
    {
        var container = Container(page);
        if (container is null) return;
        for (var i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i).gameObject;
            if (child.IsBeingDestroyed) continue;
            if (isDebug) Log.Info("destroy object name: " + child.name);
            Destroy(child);
        }
    }

    void ShowPage(int page)
    {
        for (var i = 0; i < scrollviews.Length; i++) SetPageActive(i, i == page);
    }

    void SetPageActive(int page, bool active)
    {
        if (page < scrollviews.Length && scrollviews[page].IsAlive()) scrollviews[page]!.SetActive(active);
    }

    void SetTabLabel(int tab, string text)
    {
        if (tab >= tabButtons.Length || !tabButtons[tab].IsAlive()) return;
        var t = tabButtons[tab]!.transform;
        if (t.childCount > 0 && t.GetChild(0).gameObject.GetComponent<Text>() is { } label) label.text = text;
    }
}
