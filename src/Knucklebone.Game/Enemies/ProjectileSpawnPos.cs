namespace Knucklebone.Game;

/// <summary>Marks where, inside the player's weapon bone, a thrown weapon starts.</summary>
public class ProjectileSpawnPos : Behaviour
{
}
