namespace Knucklebone.Game;

/// <summary>Turns its object slowly about the vertical axis, so a figure on a stage shows every side.</summary>
public class Turntable : Behaviour
{
    /// <summary>Degrees a second; negative turns the other way.</summary>
    [Range(-720, 720)] public float degreesPerSecond = 20f;

    protected override void Update()
    {
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.deltaTime * MathF.PI / 180f) * transform.rotation;
    }
}
