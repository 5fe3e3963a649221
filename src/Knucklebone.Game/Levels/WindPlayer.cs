namespace Knucklebone.Game;

/// <summary>
/// A body the wind pushes: while inside a trigger volume tagged "Wind" it feels that zone's force every physics
/// step. The zone entered last pushes, and leaving any wind zone ends the push.
/// </summary>
public class WindPlayer : Behaviour
{
    public bool inWindZone;

    /// <summary>The wind zone entered last.</summary>
    public GameObject? windZone;

    public Rigidbody? rb;

    WindArea? area;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.gameObject;
        if (!zone.CompareTag(WindArea.WindTag)) return;
        windZone = zone;
        area = zone.GetComponent<WindArea>();
        inWindZone = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(WindArea.WindTag)) inWindZone = false;
    }

    protected override void FixedUpdate()
    {
        if (!inWindZone) return;
        // A zone without its wind (removed, or never given one) pushes nothing.
        if (!rb.IsAlive() || !windZone.IsAlive() || !area.IsAlive()) return;
        rb.AddForce(area.direction * area.strength, ForceMode.Force);
    }
}
