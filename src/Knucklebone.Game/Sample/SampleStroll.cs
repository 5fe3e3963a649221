namespace Knucklebone.Game;

/// <summary>Keeps the walking sample fighter on stage: at either end of its beat it turns round.</summary>
public sealed class SampleStroll : Behaviour
{
    /// <summary>How far from the start along X the fighter walks before turning.</summary>
    public float halfWidth = 3f;

    [NonSerialized] float startX;

    protected override void Awake() => startX = transform.position.X;

    protected override void LateUpdate()
    {
        var offset = transform.position.X - startX;
        var heading = transform.forward.X;
        if ((offset > halfWidth && heading > 0f) || (offset < -halfWidth && heading < 0f))
            transform.rotation = Quaternion.AngleAxis(180f, Vector3.UnitY) * transform.rotation;
    }
}
