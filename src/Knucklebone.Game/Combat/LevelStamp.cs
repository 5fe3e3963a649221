namespace Knucklebone.Game;

/// <summary>
/// Which loaded level a HUD bar's unit came from. The HUD belongs to the screen manager and outlives every
/// reload, the units do not: a bar whose stamp is stale shows a unit of an earlier attempt.
/// </summary>
internal struct LevelStamp
{
    Scene? scene;

    public void Mark() => scene = SceneManager.GetActiveScene();

    public void Clear() => scene = null;

    /// <summary>Marked in a level that is no longer the one being played.</summary>
    public readonly bool IsStale => scene is not null && !ReferenceEquals(scene, SceneManager.GetActiveScene());
}
