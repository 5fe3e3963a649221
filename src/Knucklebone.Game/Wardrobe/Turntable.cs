namespace Knucklebone.Game;

/// <summary>
/// Turns its object about the vertical axis so a figure on a stage shows itself: round and round, or
/// swaying either side of the way it was placed (mostly facing the camera) when a swing is set.
/// </summary>
public class Turntable : Behaviour
{
    /// <summary>Degrees a second; negative turns the other way.</summary>
    [Range(-720, 720)] public float degreesPerSecond = 20f;

    /// <summary>How far it sways to either side, in degrees; 0 turns it round and round.</summary>
    [Range(0, 180)] public float swingDegrees;

    float turned;
    Quaternion placed = Quaternion.Identity;

    protected override void Start() => placed = transform.rotation;

    protected override void Update()
    {
        turned += degreesPerSecond * Time.deltaTime;
        var yaw = swingDegrees > 0f ? swingDegrees * MathF.Sin(turned * MathF.PI / 180f) : turned;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f) * placed;
    }
}
