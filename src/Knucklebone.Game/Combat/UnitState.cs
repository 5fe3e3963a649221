namespace Knucklebone.Game;

/// <summary>The current state of the player or the armed enemy; components on the same root read and write it directly.</summary>
public class UnitState : Behaviour
{
    public UNITSTATE currentState = UNITSTATE.IDLE;

    public void SetState(UNITSTATE state) => currentState = state;
}
