namespace Knucklebone.Game;

/// <summary>Restores hit points to the first player that comes within reach, then is used up.</summary>
public class HealthPickup : Behaviour
{
    [Range(0, 1_000_000)] public int RestoreHP = 1;
    public string pickupSFX = "";
    public GameObject? pickupEffect;
    [Range(0, 100)] public float pickUpRange = 1f;

    readonly List<GameObject> players = new();
    bool used;

    protected override void Start() => CollectPlayers();

    void CollectPlayers()
    {
        players.Clear();
        players.AddRange(GameObject.FindGameObjectsWithTag(UnitTags.Player));
    }

    protected override void LateUpdate()
    {
        if (used) return;
        // A fighter that respawned is a new object: look the players up again once the ones we know are gone.
        if (!AnyAlive()) CollectPlayers();
        foreach (var player in players)
        {
            if (!player.IsAlive()) continue;
            if (Vector3.Distance(player.transform.position, transform.position) >= pickUpRange) continue;
            if (HasFallen(player)) continue;
            GiveTo(player);
            return;
        }
    }

    // Nothing heals a fighter at 0 hit points: one who falls dead onto first aid leaves it lying.
    static bool HasFallen(GameObject player) => player.GetComponent<HealthSystem>() is { } health && health.isDead();

    bool AnyAlive()
    {
        foreach (var player in players)
            if (player.IsAlive()) return true;
        return false;
    }

    void GiveTo(GameObject player)
    {
        // Used up at once: a second player in reach this frame must not be healed by the same pickup.
        used = true;
        player.GetComponent<HealthSystem>()?.AddHealth(RestoreHP);
        if (pickupEffect is not null) Instantiate(pickupEffect, transform.position, pickupEffect.transform.rotation);
        GlobalAudioPlayer.PlaySFXAtPosition(pickupSFX, transform.position);
        Destroy(gameObject);
    }
}
