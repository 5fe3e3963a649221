namespace Knucklebone.Game;

/// <summary>The component that makes an ordinary enemy (or a boss's body) fight.</summary>
public class EnemyAI : EnemyActions
{
    /// <summary>The AI decides only while this is set.</summary>
    public bool enableAI;

    public Animator? Ninja;

    public List<UNITSTATE> ActiveAIStates = [UNITSTATE.IDLE, UNITSTATE.WALK];
}
