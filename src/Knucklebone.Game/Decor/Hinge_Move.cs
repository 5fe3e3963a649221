namespace Knucklebone.Game;

/// <summary>A sliding object: it moves 5 units along its own −X axis every frame and is gone 5 s after its first frame.</summary>
public class Hinge_Move : Behaviour
{
    /// <summary>Units per frame (a fixed step, not scaled by the frame time).</summary>
    public const float Step = 5f;

    public const float Lifetime = 5f;

    bool removalScheduled;

    protected override void Update()
    {
        transform.position += Vector3.Transform(Vector3.left, transform.rotation) * Step;
        // The first schedule stands; scheduling again every frame would only pile up removals.
        if (removalScheduled) return;
        removalScheduled = true;
        Destroy(gameObject, Lifetime);
    }
}
