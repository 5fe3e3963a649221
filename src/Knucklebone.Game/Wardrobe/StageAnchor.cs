namespace Knucklebone.Game;

/// <summary>
/// Keeps a stage at the same place across the screen (a fraction of its width) whatever the window's shape:
/// a narrower (tablet-shaped) window sees less to the sides, and a stage set for a wide one would slide off.
/// Only the sideways position changes; the distance from the camera and the height stay as placed.
/// </summary>
[ExecutionOrder(100)]
public class StageAnchor : Behaviour
{
    public Camera? view;

    /// <summary>Where across the screen the stage stands: 0 the left edge, 1 the right.</summary>
    [Range(0, 1)] public float viewportX = 0.2f;

    protected override void LateUpdate()
    {
        if (view is null || !view.gameObject.IsAlive()) return;
        var eye = view.transform;
        var rotation = eye.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var offset = transform.position - eye.position;
        var depth = Vector3.Dot(offset, forward);
        if (depth <= 0f) return;
        var tanHalf = MathF.Tan(view.fieldOfView * 0.5f * MathF.PI / 180f);
        var across = (viewportX - 0.5f) * 2f * depth * tanHalf * view.aspect;
        transform.position = eye.position + forward * depth + up * Vector3.Dot(offset, up) + right * across;
    }
}
