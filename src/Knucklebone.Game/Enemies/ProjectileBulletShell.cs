namespace Knucklebone.Game;

/// <summary>A cartridge ejected by a gun; it hits nothing.</summary>
public class ProjectileBulletShell : Behaviour
{
    /// <summary>Flight speed, units per second.</summary>
    public float speed = 10f;

    /// <summary>Left (1) flies toward larger x, Right (−1) toward smaller x: the thrower's facing.</summary>
    public DIRECTION direction;

    public bool destroyOnHit;
    public GameObject? EffectOnSpawn;
}
