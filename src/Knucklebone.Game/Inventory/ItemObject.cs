namespace Knucklebone.Game;

/// <summary>
/// One kind of item (data/Inventory/Items/…): its icon, the model the fighter wears, its kind and the ranges its
/// bonuses are rolled from. Its id is its place in the item database.
/// </summary>
public class ItemObject : DataAsset
{
    public Sprite? uiDisplay;
    /// <summary>The worn model: a skinned mesh bound to bones named in <see cref="boneNames"/>; a sword or shield model for weapons.</summary>
    public GameObject? characterDisplay;
    public bool stackable;
    public ItemType type;
    public string description = "";
    public Item data = new();
    /// <summary>The names of the bones of <see cref="characterDisplay"/>'s skinned mesh, in bone order.</summary>
    public List<string> boneNames = new();

    public Item CreateItem() => new(this);

    protected override void OnLoaded()
    {
        data ??= new Item();
        data.Name = name;
        boneNames ??= new List<string>();
        if (data.buffs is { } buffs)
            for (var k = 0; k < buffs.Length; k++)
            {
                if (buffs[k] is null) throw new ArgumentException($"data.buffs[{k}] is empty");
                if (buffs[k].max < buffs[k].min)
                    throw new ArgumentException($"data.buffs[{k}]: max {buffs[k].max} is below min {buffs[k].min}");
            }
    }

    /// <summary>The worn mesh's bone names as <see cref="MixamoBones"/> lists them (empty without a skinned mesh).</summary>
    public List<string> BoneNamesOfDisplay() => MixamoBones.BoneNamesOf(characterDisplay);

    public override string ToString() => $"{name} ({type})";
}

/// <summary>Every item definition; a definition's place in <see cref="ItemObjects"/> is the id saves refer to.</summary>
public class ItemDatabaseObject : DataAsset
{
    public ItemObject[] ItemObjects = [];

    protected override void OnLoaded() => AssignIds();

    /// <summary>Gives every definition its place in the database as its id.</summary>
    public void AssignIds()
    {
        ItemObjects ??= [];
        for (var k = 0; k < ItemObjects.Length; k++)
        {
            if (ItemObjects[k] is null) throw new ArgumentException($"ItemObjects[{k}] is empty");
            ItemObjects[k].data.Id = k;
        }
    }

    /// <summary>The definition of <paramref name="id"/>, or null for −1 and for ids the database does not have.</summary>
    public ItemObject? Find(int id) => (uint)id < (uint)ItemObjects.Length ? ItemObjects[id] : null;
}
