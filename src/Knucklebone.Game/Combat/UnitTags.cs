namespace Knucklebone.Game;

/// <summary>Object tags the scene data carries on unit roots and scenery.</summary>
public static class UnitTags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Boss = "Boss";
    public const string BossL1 = "BossL1";
    public const string BossL3 = "BossL3";
    public const string Boss8 = "Boss8";
    public const string Female = "Female";
    public const string Ninja = "Ninja";
    public const string Armour = "Armour";
    public const string Env = "Env";
}
