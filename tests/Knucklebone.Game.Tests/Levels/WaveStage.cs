namespace Knucklebone.Game.Tests;

/// <summary>
/// A stand-in wave enemy: a switched-off <see cref="EnemyAI"/> (so hand-outs have a tactic to write) with a
/// start-up that registers it with the enemy manager and a death that raises <see cref="EnemyActions.OnUnitDestroy"/>.
/// </summary>
public sealed class StandInEnemy : Behaviour
{
    /// <summary>Game time of the first frame the enemy was active; −1 while it never was.</summary>
    public float enteredAt = -1f;

    /// <summary>Whether the enemy ever woke (its object was active once).</summary>
    public bool woke;

    protected override void Awake() => woke = true;

    protected override void Start()
    {
        enteredAt = Time.time;
        if (!EnemyManager.enemyList.Contains(gameObject)) EnemyManager.enemyList.Add(gameObject);
    }

    public void Die()
    {
        var ai = GetComponent<EnemyAI>()!;
        ai.isDead = true;
        EnemyManager.enemyList.Remove(gameObject);
        ai.DestroyUnit();
    }
}

/// <summary>
/// A level built in code on an empty stage: waves of stand-in enemies, optional area boxes along −X, a camera
/// follower, hand pointers, a screen manager and a player body that can be walked into a trigger.
/// Build the waves with <see cref="AddWave"/>, then <see cref="Begin"/> wakes the wave system like a scene load.
/// </summary>
public sealed class WaveStage : IDisposable
{
    public const float WaveLength = 10f;

    public readonly StageWorld World = new();
    public readonly EnemyWaveSystem Waves;
    readonly GameObject wavesObject;
    readonly List<EnemyWave> waves = new();
    readonly List<GameObject> roots = new();

    public WaveStage(int buildIndex = 2)
    {
        World.EnterScene(buildIndex);
        wavesObject = World.Make("Waves", active: false);
        Waves = wavesObject.AddComponent<EnemyWaveSystem>();
    }

    public GameObject? Player { get; private set; }
    public CameraFollow? Camera { get; private set; }

    /// <summary>A wave of <paramref name="enemies"/> stand-ins; with a box closing its stretch of street unless told otherwise.</summary>
    public EnemyWave AddWave(int enemies, bool areaBox = true)
    {
        var index = waves.Count;
        var wave = new EnemyWave { WaveName = "Wave " + index };
        for (var i = 0; i < enemies; i++) wave.EnemyList.Add(Enemy($"W{index}E{i}", -index * WaveLength - 2f - i));
        if (areaBox) wave.AreaCollider = AreaBox(index);
        waves.Add(wave);
        return wave;
    }

    /// <summary>Empty waves without boxes up to (not including) that index.</summary>
    public void AddEmptyWavesUpTo(int index)
    {
        while (waves.Count < index) AddWave(0, areaBox: false);
    }

    public GameObject Enemy(string name, float x)
    {
        var enemy = World.Make(name);
        enemy.tag = UnitTags.Enemy;
        enemy.transform.position = new Vector3(x, 0f, 0f);
        var ai = enemy.AddComponent<EnemyAI>();
        ai.enabled = false;
        ai.enemyName = name;
        ai.enemyTactic = ENEMYTACTIC.STANDSTILL;
        enemy.AddComponent<StandInEnemy>();
        roots.Add(enemy);
        return enemy;
    }

    /// <summary>The box at the −X end of a wave's stretch, as a designer leaves it: inactive, its collider off, on "TriggerVolume".</summary>
    BoxCollider AreaBox(int index)
    {
        var box = World.Make("Area " + index, active: false);
        box.layer = LayerMask.NameToLayer("TriggerVolume");
        box.transform.position = new Vector3(-(index + 1) * WaveLength, 1f, 0f);
        var collider = box.AddComponent<BoxCollider>();
        collider.size = new Vector3(1f, 2f, 6f);
        collider.enabled = false;
        return collider;
    }

    public GameObject AddPlayer(float x = 0f)
    {
        Player = World.Make("Player");
        Player.tag = UnitTags.Player;
        Player.layer = LayerMask.NameToLayer("Player");
        Player.transform.position = new Vector3(x, 1f, 0f);
        Player.AddComponent<CapsuleCollider>();
        var body = Player.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = true;
        return Player;
    }

    public CameraFollow AddCamera()
    {
        Camera = World.Make("Camera").AddComponent<CameraFollow>();
        return Camera;
    }

    public T AddPointer<T>() where T : HandPointerBlink, new()
    {
        var hand = World.Make(typeof(T).Name, active: false);
        var pointer = hand.AddComponent<T>();
        pointer.sprite = hand.AddComponent<Image>();
        pointer.alphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        hand.SetActive(true);
        return pointer;
    }

    public UIManager AddScreens()
    {
        World.Spawn("UI");
        return UIManager.instance!;
    }

    /// <summary>Wakes the wave system (the level is made) and runs its first frame.</summary>
    public void Begin()
    {
        Waves.EnemyWaves = waves.ToArray();
        wavesObject.SetActive(true);
        World.Step();
    }

    public EnemyWave Wave(int index) => Waves.EnemyWaves[index];

    public GameObject EnemyOf(int wave, int index) => Waves.EnemyWaves[wave].EnemyList[index];

    /// <summary>Kills every enemy still listed in that wave, then runs a frame.</summary>
    public void ClearWave(int index)
    {
        foreach (var enemy in Waves.EnemyWaves[index].EnemyList.ToArray()) enemy.GetComponent<StandInEnemy>()!.Die();
        World.Step();
    }

    public void Kill(GameObject enemy) => enemy.GetComponent<StandInEnemy>()!.Die();

    /// <summary>Moves the player into the box of that wave (two physics steps, so the trigger sees it).</summary>
    public void WalkInto(int wave)
    {
        Player!.transform.position = new Vector3(-(wave + 1) * WaveLength, 1f, 0f);
        World.Step(3);
    }

    public static bool Active(GameObject enemy) => enemy.IsAlive() && enemy.activeSelf;

    public void Dispose() => World.Dispose();
}
