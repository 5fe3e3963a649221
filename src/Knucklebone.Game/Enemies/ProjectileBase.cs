namespace Knucklebone.Game;

/// <summary>
/// What every thrown or fired object shares: it flies in a straight line along the street in its thrower's
/// facing, passes through everything (its collider is a trigger) and only reports what it touches.
/// The spawner sets <see cref="direction"/> right after spawning; the flight starts before the first frame.
/// </summary>
public abstract class ProjectileBase : Behaviour
{
    /// <summary>Flight speed, units per second.</summary>
    [Range(0, 1000)] public float speed = 10f;

    /// <summary>Left (1) flies toward larger x, Right (−1) toward smaller x: the thrower's facing.</summary>
    public DIRECTION direction;

    /// <summary>Whether a contact (for the shell: its timer) removes the projectile.</summary>
    public bool destroyOnHit;

    /// <summary>A copy appears where the projectile starts (a flash, a puff).</summary>
    public GameObject? EffectOnSpawn;

    /// <summary>Seconds a projectile flies before it is removed: one that misses must not fly on for ever.</summary>
    [Range(0, 1000)] public float maxLifetime = 6f;

    float flown;
    bool finished;

    /// <summary>The template this copy came from when it is reused (<see cref="ProjectilePool"/>); null for a one-off copy.</summary>
    internal GameObject? pooledFrom;
    bool relaunch;

    /// <summary>Whether <see cref="maxLifetime"/> applies: a shell keeps its own timer.</summary>
    protected virtual bool ExpiresInFlight => true;

    protected override void Start()
    {
        flown = 0f;
        Launch();
    }

    protected override void FixedUpdate()
    {
        if (relaunch) Relaunch();
    }

    protected override void Update()
    {
        if (relaunch) Relaunch();
        if (!ExpiresInFlight) return;
        flown += Time.deltaTime;
        if (flown >= maxLifetime) Finish();
    }

    protected override void LateUpdate()
    {
        // Parked when the frame's contacts are all in, as a destroyed one would go at the end of the frame.
        if (finished) ProjectilePool.Park(this);
    }

    /// <summary>Removes the projectile at the end of the frame (this contact is still processed): destroyed, or parked for reuse.</summary>
    protected void Finish()
    {
        if (pooledFrom is null)
        {
            Destroy(gameObject);
            return;
        }
        finished = true;
    }

    internal void FinishOnHit() => Finish();

    /// <summary>A reused copy starts over as the template: its settings, no time flown, launched before its first step.</summary>
    internal virtual void ResetFrom(ProjectileBase model)
    {
        speed = model.speed;
        direction = model.direction;
        destroyOnHit = model.destroyOnHit;
        EffectOnSpawn = model.EffectOnSpawn;
        maxLifetime = model.maxLifetime;
        flown = 0f;
        finished = false;
        relaunch = true;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }

    void Relaunch()
    {
        relaunch = false;
        Launch();
    }

    /// <summary>Sets the projectile flying: velocity, trigger, a model turned along the flight, the spawn effect.</summary>
    protected virtual void Launch()
    {
        StartFlight();
        // Models point toward +x; one thrown toward −x turns round.
        transform.rotation = direction == DIRECTION.Right ? Quaternion.Euler(0f, 180f, 0f) : Quaternion.Identity;
        SpawnEffectOnSpawn();
    }

    /// <summary>Velocity (speed × direction) along x, and a collider that only reports contacts.</summary>
    protected void StartFlight()
    {
        if (GetComponent<Rigidbody>() is { } body) body.velocity = new Vector3(speed * (int)direction, 0f, 0f);
        if (GetComponent<Collider>() is { } collider) collider.isTrigger = true;
    }

    protected void SpawnEffectOnSpawn()
    {
        if (EffectOnSpawn is null) return;
        Instantiate(EffectOnSpawn, transform.position, EffectOnSpawn.transform.rotation);
    }

    /// <summary>Scenery tagged "Env" stops a projectile that is destroyed on contact (at the end of the frame).</summary>
    protected bool StoppedByScenery(Collider other)
    {
        if (!destroyOnHit || !other.CompareTag(UnitTags.Env)) return false;
        Finish();
        return true;
    }
}
