namespace Knucklebone.Game;

/// <summary>The level-2 boss, tagged "BossL1": a waypoint pattern with a gun.</summary>
public class BossLevel2 : BossFighter
{
}
