namespace Knucklebone.Game;

/// <summary>A sign board that runs forth and back through its colour gradient, each board at its own speed.</summary>
public class ChangeSignboardColors : Behaviour
{
    public MeshRenderer? _renderer;
    public Gradient ColorTransition = new();

    /// <summary>Gradient passes per second; replaced at start by a whole number from 1 to 4.</summary>
    public float speed = 3.5f;

    Material? ownMaterial;

    protected override void Start()
    {
        speed = Random.Range(1, 5);
        // The board's own renderer; one set in the scene stays when the board has none of its own.
        var own = GetComponent<MeshRenderer>();
        if (own.IsAlive()) _renderer = own;
        // The board's own copy of its material, so boards sharing one do not change together.
        ownMaterial = _renderer.IsAlive() ? _renderer.material : null;
    }

    protected override void Update()
    {
        if (ownMaterial is null) return;
        ownMaterial.color = ColorTransition.Evaluate(Mathf.PingPong(Time.time * speed, 1f));
    }
}
