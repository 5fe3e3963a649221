namespace Knucklebone.Game;

/// <summary>A boss's enemy AI: the same fields and actions as <see cref="EnemyAI"/>, but not a kind of it.</summary>
public class EnemyAI_Boss : EnemyActions
{
    public bool enableAI;

    public Animator? Ninja;

    public List<UNITSTATE> ActiveAIStates = [UNITSTATE.IDLE, UNITSTATE.WALK];
}
