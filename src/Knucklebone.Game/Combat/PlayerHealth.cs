namespace Knucklebone.Game;

/// <summary>The hit points of the fighter in play, for bars that open after its last change was announced.</summary>
internal static class PlayerHealth
{
    /// <summary>The <see cref="HealthSystem"/> of the object tagged "Player", or null without one.</summary>
    public static HealthSystem? Find()
    {
        var player = GameObject.FindWithTag(UnitTags.Player);
        return player.IsAlive() ? player.GetComponent<HealthSystem>() : null;
    }
}
