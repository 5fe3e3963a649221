namespace Knucklebone.Game;

/// <summary>An enemy's thrown knife or a boss's bullet: takes a fixed number of hit points from the player it touches.</summary>
public class ProjectileEnemy : HitPointProjectile
{
}
