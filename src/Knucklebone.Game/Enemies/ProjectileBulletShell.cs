using System.Collections;

namespace Knucklebone.Game;

/// <summary>A cartridge ejected by a gun: pops out a little faster toward +x, touches nothing and is swept away after 3 s.</summary>
public class ProjectileBulletShell : ProjectileBase
{
    const float LifeTime = 3f;

    /// <summary>The kick of the ejection, on top of the plain flight.</summary>
    static readonly Vector3 EjectKick = new(2f, 0f, 0f);

    readonly WaitForSeconds lifeWait = new(LifeTime);

    protected override bool ExpiresInFlight => false;

    protected override void Launch()
    {
        StartFlight();
        GetComponent<Rigidbody>()?.AddForce(EjectKick, ForceMode.VelocityChange);
        transform.rotation = direction == DIRECTION.Down ? Quaternion.Euler(0f, 90f, 0f) : Quaternion.Identity;
        SpawnEffectOnSpawn();
        StartCoroutine(DestroyShell());
    }

    public IEnumerator DestroyShell()
    {
        yield return lifeWait;
        if (destroyOnHit) Finish();
    }
}
