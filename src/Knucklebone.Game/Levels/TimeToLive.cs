namespace Knucklebone.Game;

/// <summary>Removes its object after <see cref="LifeTime"/> seconds of game time (effects, debris).</summary>
public class TimeToLive : Behaviour
{
    [Range(0, 3600)] public float LifeTime = 1f;

    protected override void Start() => Invoke(nameof(DestroyGO), LifeTime);

    public void DestroyGO() => Destroy(gameObject);
}
