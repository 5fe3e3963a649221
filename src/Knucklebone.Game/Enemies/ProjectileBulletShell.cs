namespace Knucklebone.Game;

/// <summary>A cartridge ejected by a gun; it hits nothing.</summary>
public class ProjectileBulletShell : ProjectileBase
{
}
