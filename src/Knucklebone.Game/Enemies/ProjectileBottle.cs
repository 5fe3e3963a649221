namespace Knucklebone.Game;

/// <summary>An enemy's thrown bottle: spins in flight and hurts the player it touches.</summary>
public class ProjectileBottle : SpinningProjectile
{
}
