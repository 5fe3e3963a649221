namespace Knucklebone.Game;

/// <summary>A wind zone: a trigger volume tagged "Wind" whose force a <see cref="WindPlayer"/> feels while inside.</summary>
public class WindArea : Behaviour
{
    public const string WindTag = "Wind";

    /// <summary>Newtons along <see cref="direction"/>.</summary>
    public float strength;

    public Vector3 direction;
}
