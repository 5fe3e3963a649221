namespace Knucklebone.Game;

/// <summary>A zone that pushes the player toward +x (screen left) on every physics step it stands inside.</summary>
public class CompareTag : Behaviour
{
    /// <summary>Carried with the zone; the push goes to whatever player stands in it.</summary>
    public GameObject? player;

    /// <summary>Carried with the zone; the push goes to the touching body.</summary>
    public Rigidbody? rd;

    /// <summary>Impulse per physics step.</summary>
    [Range(-1000, 1000)] public float force = 0.5f;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(UnitTags.Player)) return;
        var impulse = new Vector3(force, 0f, 0f);
        var body = other.attachedRigidbody;
        body?.AddForce(impulse, ForceMode.Impulse);
        // On the ground the walking writes the velocity each step: it carries the push on from there.
        body?.GetComponent<PlayerMovement>()?.CarryPush(impulse);
    }
}
