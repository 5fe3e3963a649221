namespace Knucklebone.Game;

/// <summary>
/// A prop that reacts to every hit (no hit points): a sound, debris turned to the side the blow came from,
/// a dropped item, and optionally its own removal.
/// </summary>
public class BreakableObject : Behaviour, IDamagable<DamageObject>
{
    public string hitSFX = "";
    public GameObject? destroyedGO;
    public bool orientToImpactDir;
    public GameObject? spawnItem;
    public bool destroyOnHit;

    // A blow whose box holds several of our colliders arrives several times in one frame; once the
    // object is on its way out those must not drop a second load of debris and items.
    bool broken;

    protected override void Awake()
    {
        var layer = LayerMask.NameToLayer(UnitLayers.DestroyableObject);
        if (layer >= 0) gameObject.layer = layer;
    }

    public void Hit(DamageObject DO)
    {
        if (broken) return;
        var position = transform.position;

        if (hitSFX != "") GlobalAudioPlayer.PlaySFXAtPosition(hitSFX, position);

        if (destroyedGO.IsAlive())
        {
            var debris = Instantiate(destroyedGO, position, destroyedGO.transform.rotation);
            if (orientToImpactDir && DO.inflictor.IsAlive())
            {
                var side = Mathf.Sign(DO.inflictor.transform.position.X - position.X);
                debris.transform.rotation = Quaternion.LookRotation(Vector3.UnitZ * side, Vector3.UnitY);
            }
        }

        if (spawnItem.IsAlive())
        {
            var item = Instantiate(spawnItem, position, spawnItem.transform.rotation);
            var body = item.GetComponent<Rigidbody>();
            if (body.IsAlive()) body.velocity = new Vector3(0f, 1f, 0f);
        }

        if (destroyOnHit)
        {
            broken = true;
            Destroy(gameObject);
        }
    }
}
