/*
 * Builds a fighter ready for inventory tests. The constructor spawns the humanoid rig, adds the
 * three components, fills in their fields and then runs one frame; the static helpers make the
 * models and item definitions that such a fighter can wear.
 */
namespace Knucklebone.Game.Tests;

/// <summary>
/// A fighter on the shared rig with <see cref="Player"/>, <see cref="PlayerEquipment"/> and <see cref="PlayerStats"/>,
/// over a bag and worn items made in code, and worn models made as plain objects.
/// </summary>
public sealed class DressingFighter
{
    /// <summary>
    /// A bag or equipment left null is made by the fixture, the bag with six slots.
    /// </summary>
    public DressingFighter(GameWorld world, ItemDatabaseObject database, InventoryObject? bag = null, InventoryObject? equipment = null)
    {
        Database = database;
        Bag = bag ?? InventoryFixture.Bag(database, 6);
        Equipment = equipment ?? InventoryFixture.Equipment(database);
        Root = world.Spawn("Rigs/Humanoid");
        Root.name = "Fighter";
        Player = Root.AddComponent<Player>();
        Player.inventory = Bag;
        Player.equipment = Equipment;
        Equip = Root.AddComponent<PlayerEquipment>();
        // The hold points are looked up by bone name, and Bone throws if one is missing, so a
        // changed rig fails here and not later in a test.
        Equip.weaponTransform = Bone("RightHand");
        Equip.offhandHandTransform = Bone("LeftHand");
        Equip.offhandWristTransform = Bone("LeftForearm");
        Stats = Root.AddComponent<PlayerStats>();
        Stats.attributes =
        [
            new Attribute { type = Attributes.Agility }, new Attribute { type = Attributes.Intellect },
            new Attribute { type = Attributes.Stamina }, new Attribute { type = Attributes.Strength },
        ];
        // The components get their first frame only now, with every field above filled in; new
        // set-up belongs before this step.
        world.Step();
    }

    public ItemDatabaseObject Database { get; }
    public InventoryObject Bag { get; }
    public InventoryObject Equipment { get; }
    public GameObject Root { get; }
    public Player Player { get; }
    public PlayerEquipment Equip { get; }
    public PlayerStats Stats { get; }

    public Transform Bone(string name) => Find(Root.transform, name) ?? throw new InvalidOperationException($"the rig has no bone {name}");

    /// <summary>
    /// Searches depth first and returns the first match below the parent, never the parent itself.
    /// Null means no descendant has the name.
    /// </summary>
    static Transform? Find(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>A worn model: a skinned box bound to bones of these names (its own little skeleton).</summary>
    public static GameObject SkinnedModel(string name, params string[] boneNames)
    {
        var model = new GameObject(name);
        var bones = new Transform?[boneNames.Length];
        for (var i = 0; i < boneNames.Length; i++)
        {
            var bone = new GameObject(boneNames[i]);
            bone.transform.SetParent(model.transform, false);
            // Bone i carries name i, and all bones hang directly under the model, with no chain
            // between them.
            bones[i] = bone.transform;
        }
        var mesh = new GameObject("Mesh");
        mesh.transform.SetParent(model.transform, false);
        var skin = mesh.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = PrimitiveMesh.Box(new Vector3(0.2f, 0.2f, 0.2f), name);
        skin.bones = bones;
        model.SetActive(false); // a model to copy, not a thing in the room
        return model;
    }

    public static ItemObject Wearable(string name, ItemType type, GameObject? model, params ItemBuff[] buffs)
    {
        var definition = InventoryFixture.Definition(name, type, buffs: buffs);
        definition.characterDisplay = model;
        // Read from the model itself, so the definition's list matches the bones it was built
        // with.
        definition.boneNames = MixamoBones.BoneNamesOf(model);
        return definition;
    }
}
