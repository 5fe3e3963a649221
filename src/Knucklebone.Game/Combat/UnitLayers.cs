namespace Knucklebone.Game;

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
