using System.Collections;

namespace Knucklebone.Game;

/// <summary>Drops an item from a unit when it dies, tossed upward.</summary>
public class SpawnItemOnDestroy : Behaviour
{
    public GameObject? itemToSpawn;
    public Vector3 SpawnOffset = new(0f, 1.5f, 0f);
    [Range(-1000, 1000)] public float spawnUpForce = 5f;

    // Every further hit on a dead unit repeats "Death"; the item drops once.
    bool dropped;

    readonly WaitForFixedUpdate nextPhysicsStep = new();

    public void Death()
    {
        if (dropped || !itemToSpawn.IsAlive()) return;
        dropped = true;
        StartCoroutine(spawnItem());
    }

    public IEnumerator spawnItem()
    {
        var item = Instantiate(itemToSpawn!, transform.position + SpawnOffset, itemToSpawn!.transform.rotation);
        yield return nextPhysicsStep;
        if (!item.IsAlive()) yield break;
        var body = item.GetComponent<Rigidbody>();
        if (body.IsAlive()) body.velocity = new Vector3(0f, spawnUpForce, 0f);
    }
}
