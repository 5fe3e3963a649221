namespace Knucklebone.Game;

/// <summary>The boss's thrown machete: spins in flight and hurts the player it touches.</summary>
public class ProjectileMachete : SpinningProjectile
{
}
