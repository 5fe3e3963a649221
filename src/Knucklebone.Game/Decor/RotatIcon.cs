namespace Knucklebone.Game;

/// <summary>Turns its object about its own Z axis by <see cref="Speed"/> degrees every frame.</summary>
public class RotatIcon : Behaviour
{
    /// <summary>Degrees per frame (not scaled by the frame time).</summary>
    public float Speed;

    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, Speed));
}
