namespace Knucklebone.Game;

/// <summary>An endless floor: every entry into the trigger moves the floor tile ahead along the street.</summary>
public class TilingFloorTrigger : Behaviour
{
    public float MoveOffset;
    public DIRECTION MoveDirection = DIRECTION.Right;
    public GameObject? ObjectToMove;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ObjectToMove.IsAlive()) return;
        var t = ObjectToMove.transform;
        var p = t.position;
        p.X += MoveOffset * (int)MoveDirection;
        t.position = p;
    }
}
