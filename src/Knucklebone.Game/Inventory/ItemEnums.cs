namespace Knucklebone.Game;

/// <summary>Kinds of item, matched against what a slot accepts. The numbers are written in save files.</summary>
public enum ItemType
{
    Food = 0,
    Helmet = 1,
    Chest = 2,
    Pants = 3,
    Boots = 4,
    Sword = 5,
    shield = 6,
    Gloves = 7,
    Default = 8,
}

/// <summary>The fighter's four attributes that item buffs raise. The numbers are written in save files.</summary>
public enum Attributes
{
    Agility = 0,
    Intellect = 1,
    Stamina = 2,
    Strength = 3,
}

/// <summary>What an inventory is for: the bag, the worn items, or a chest's contents.</summary>
public enum InterfaceType
{
    Inventory = 0,
    Equipment = 1,
    Chest = 2,
}
