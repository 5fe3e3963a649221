namespace Knucklebone.Game;

/// <summary>
/// The AI of a scripted enemy: the same fields and actions as <see cref="EnemyAI"/> (but not a kind of it); a
/// seated "Boss8" waits for its wave instead of walking in, and no armoured hold applies.
/// </summary>
public class EnemyAI_Boss : EnemyAIBase
{
    protected override void Update()
    {
        if (CompareTag(UnitTags.Boss))
        {
            enableAI = false;
            return;
        }
        RefreshTarget();
        if (target is not null && enableAI)
        {
            Decide();
            return;
        }
        if (CompareTag(UnitTags.Ninja)) StartNinjaEntrance();
        if (CompareTag(UnitTags.Boss8))
        {
            StartBossEight();
            return;
        }
        EntranceWalk();
    }
}
