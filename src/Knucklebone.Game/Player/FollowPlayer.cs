namespace Knucklebone.Game;

/// <summary>Moves an object along the street with the player (keeping its own height) while <see cref="Moving"/> is set.</summary>
public class FollowPlayer : Behaviour
{
    public GameObject? target;
    public GameObject? objectToFollow;
    public Vector3 offset;
    public float Speed;
    public bool Moving;

    protected override void Start() => FindPlayer();

    protected override void Update()
    {
        if (!Moving) return;
        // A respawned fighter is a new object: pick it up.
        if (!target.IsAlive()) FindPlayer();
        if (!target.IsAlive()) return;

        var player = target.transform.position;
        var position = transform.position;
        var goal = new Vector3(player.X + offset.X, position.Y, player.Z + offset.Z);
        transform.position = Vector3.MoveTowards(position, goal, Speed * Time.deltaTime);
    }

    void FindPlayer()
    {
        target = GameObject.FindWithTag(CameraFollow.PlayerTag);
        objectToFollow = target;
    }
}
