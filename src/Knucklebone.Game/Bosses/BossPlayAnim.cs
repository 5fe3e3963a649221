namespace Knucklebone.Game;

/// <summary>The boss fighter that walks its pattern over waypoints and attacks when the player comes close.</summary>
public class BossPlayAnim : BossFighter
{
    /// <summary>Where thrown machetes start.</summary>
    public Transform? weaponBoneEnemy;
}
