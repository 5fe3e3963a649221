namespace Knucklebone.Game.Tests;

/// <summary>
/// A headless street for the player's input, movement and camera tests: a floor on the ground layer, an
/// input manager from the game's own template (keyboard bindings, desktop device choice), and a fighter
/// built in code with the parts movement needs. Records every direction and action event it hears.
/// </summary>
public sealed class MovementStage : IDisposable
{
    public readonly GameWorld World;
    public readonly List<(Vector2 dir, bool doubleTap)> Directions = new();
    public readonly List<(string action, BUTTONSTATE state)> Actions = new();

    readonly Action<Vector2, bool> onDirection;
    readonly Action<string, BUTTONSTATE> onAction;
    bool listening;

    /// <param name="touch">Start in touch mode, as the program's --touch does.</param>
    public MovementStage(float frameTime = 1f / 60f, bool touch = false)
    {
        World = new GameWorld(touch: touch);
        World.Host.FrameTime = frameTime;
        World.Runtime.MakeCurrent();
        onDirection = (d, t) => Directions.Add((d, t));
        onAction = (a, s) => Actions.Add((a, s));
    }

    public InputFrame Input => World.Input;

    /// <summary>Hears the manager's events from now on (subscribed after the fighter, so it hears them last).</summary>
    public void Listen()
    {
        if (listening) return;
        InputManager.onDirectionInputEvent += onDirection;
        InputManager.onInputEvent += onAction;
        listening = true;
    }

    public GameObject Make(string name, GameObject? parent = null, bool active = true)
    {
        World.Runtime.MakeCurrent();
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        return go;
    }

    public GameObject Floor(float y = 0f)
    {
        var floor = Make("Floor");
        floor.layer = LayerMask.NameToLayer(UnitLayers.Environment);
        floor.transform.position = new Vector3(0f, y - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 20f);
        return floor;
    }

    /// <summary>The game's input manager template, started (its first frame has run).</summary>
    public InputManager InputTemplate()
    {
        World.Runtime.MakeCurrent();
        var manager = World.Spawn("InputManager").GetComponent<InputManager>()!;
        return manager;
    }

    /// <summary>A fighter standing on the floor at x: tag "Player", body, capsule, shared state, movement and an animator child.</summary>
    public PlayerMovement Fighter(float x = 0f, Action<PlayerMovement>? configure = null)
    {
        var root = Make("Fighter", active: false);
        root.tag = UnitTags.Player;
        root.layer = LayerMask.NameToLayer(UnitLayers.Player);
        root.transform.position = new Vector3(x, 0f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.friction = 0f; // as the fighter template: movement alone sets the speed
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<UnitState>();
        var movement = root.AddComponent<PlayerMovement>();
        movement.CollisionLayer = LayerMask.GetMask(UnitLayers.Environment);
        configure?.Invoke(movement);
        var model = Make("Model", root);
        model.AddComponent<UnitAnimator>();
        root.SetActive(true);
        return movement;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    public void Hold(KeyCode key, bool held = true) => Input.SetKey(key, held);

    public void Tap(KeyCode key) => World.Tap(key);

    public void Dispose()
    {
        if (listening)
        {
            InputManager.onDirectionInputEvent -= onDirection;
            InputManager.onInputEvent -= onAction;
        }
        World.Dispose();
    }
}
