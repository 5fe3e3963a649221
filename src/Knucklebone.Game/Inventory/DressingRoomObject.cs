namespace Knucklebone.Game;

/// <summary>Marks the dressing-room object so the main menu can remove it when it opens.</summary>
public class DressingRoomObject : Behaviour
{
    public static DressingRoomObject? instance;

    protected override void Start() => instance = this;
}
