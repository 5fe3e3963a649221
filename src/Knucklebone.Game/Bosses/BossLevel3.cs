namespace Knucklebone.Game;

/// <summary>The level-3 boss, tagged "BossL3": a waypoint pattern with melee attacks.</summary>
public class BossLevel3 : BossFighter
{
}
