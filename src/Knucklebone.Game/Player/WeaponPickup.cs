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

    protected override void Start()
    {
        Players.Clear();
        Players.AddRange(GameObject.FindGameObjectsWithTag(UnitTags.Player));
    }

    protected override void LateUpdate()
    {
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
