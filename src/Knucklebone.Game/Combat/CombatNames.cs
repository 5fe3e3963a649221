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

/// <summary>Physics layer names of the project table, and the two layers units' capsules switch between.</summary>
public static class UnitLayers
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string DestroyableObject = "DestroyableObject";
    public const string Environment = "Environment";
    public const string EnemyDeath = "EnemyDeath";

    /// <summary>A unit's capsule on this layer can be hit.</summary>
    public const int Hittable = 8;

    /// <summary>A unit's capsule on this layer is in no hit mask.</summary>
    public const int NotHittable = 16;
}
