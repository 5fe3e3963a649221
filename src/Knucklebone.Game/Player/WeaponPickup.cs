namespace Knucklebone.Game;

/// <summary>
/// A weapon lying in the street. It tells a player who comes within reach that it can be taken, and
/// hands its weapon over when that player picks it up.
/// </summary>
public class WeaponPickup : Behaviour
{
    public Weapon? weapon;
    public string SFX = "";
    public GameObject? pickupEffect;
    [Range(0, 100)] public float pickUpRange = 1f;
    public List<GameObject> Players = new();
    public GameObject? playerinRange;

    protected override void Start() => CollectPlayers();

    /// <summary>The fighters in the level now; the list is filled in place, so looking again allocates nothing.</summary>
    void CollectPlayers() => GameObject.FindGameObjectsWithTag(UnitTags.Player, Players);

    /// <summary>A respawn destroys the fighter and brings a new one: once a collected player is gone, look again.</summary>
    bool PlayersChanged()
    {
        if (Players.Count == 0) return true;
        foreach (var player in Players)
            if (!player.IsAlive()) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        if (PlayersChanged()) CollectPlayers();
        var position = transform.position;

        // The told player walked off (or is gone): take the offer back.
        if (playerinRange is not null
            && (!playerinRange.IsAlive() || Vector3.Distance(playerinRange.transform.position, position) > pickUpRange))
        {
            if (playerinRange.IsAlive()) playerinRange.SendMessage("ItemOutOfRange", gameObject);
            playerinRange = null;
        }

        if (playerinRange is not null) return;
        foreach (var player in Players)
        {
            if (!player.IsAlive() || Vector3.Distance(player.transform.position, position) >= pickUpRange) continue;
            player.SendMessage("ItemInRange", gameObject);
            playerinRange = player;
            return;
        }
    }

    /// <summary>Sent by the player who picks this up.</summary>
    public void OnPickup(GameObject player)
    {
        if (pickupEffect.IsAlive()) Instantiate(pickupEffect, transform.position, pickupEffect.transform.rotation);
        GlobalAudioPlayer.PlaySFX(SFX);
        var combat = player.IsAlive() ? player.GetComponent<PlayerCombat>() : null;
        if (combat.IsAlive() && weapon is not null) combat.equipWeapon(weapon);
        Destroy(gameObject);
    }
}
