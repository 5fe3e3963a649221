namespace Knucklebone.Game;

/// <summary>The AI of an ordinary enemy, and the body of a boss whose boss component drives it.</summary>
public class EnemyAI : EnemyAIBase
{
    protected override void Update()
    {
        // A boss's own component drives it; this one only registers it, takes its hits and dies for it.
        if (IsBossUnit())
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
        if (CompareTag(UnitTags.Boss8)) StartBossEight();
        if (CompareTag(UnitTags.Armour))
        {
            // A set piece switches an armoured enemy on.
            enableAI = false;
            return;
        }
        EntranceWalk();
    }
}
