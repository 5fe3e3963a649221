namespace Knucklebone.Game;

/// <summary>An item lying in the level: the fighter picks it up by walking into it.</summary>
public class GroundItem : Behaviour
{
    public ItemObject? item;
}
