using Knucklebone.Engine;
using Knucklebone.Game;

namespace Knucklebone.Bench;

/// <summary>
/// A quiet headless engine over the game's content: the street cleared of its props, the fighter in the
/// middle and a crowd of the six street enemies (their real templates, controllers and clips) coming from
/// both sides, the crowd pilot at the keys. An enemy that dies is replaced, once it has blinked away, by a
/// fresh one of its kind at its starting place, so the count holds.
/// </summary>
internal sealed class CrowdFight : IDisposable
{
    /// <summary>The stage: Level 1's street, without its waves, crates, bins and weapons.</summary>
    public const string Scene = "Level1";

    public static readonly string[] Kinds =
        ["Enemies/Thug", "Enemies/Female", "Enemies/KnifeThrower", "Enemies/BottleThrower", "Enemies/Gunner", "Enemies/Ninja"];

    /// <summary>
    /// Where the fighter stands, near the street's start; the street runs from its wall at 12.8 toward −88.8
    /// along X, −4 to 3 across, and the crowd stands between −10.2 and 10.2.
    /// </summary>
    static readonly Vector3 PlayerStart = new(0f, 0.02f, 0f);

    readonly HeadlessHost host;
    readonly GameObject[] templates;
    readonly List<EnemyAIBase> enemies = new();
    readonly List<int> kinds = new();
    readonly List<Vector3> places = new();
    readonly Action<float, GameObject> onHealthChange;

    public CrowdFight()
    {
        ClassWideState.Reset();
        host = new HeadlessHost(new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "knucklebone-bench-" + Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false, Enabled = false },
            Seed = 7,
            ContentAssemblies = [GameAssembly.Assembly],
        });
        host.Runtime.MakeCurrent();
        templates = new GameObject[Kinds.Length];
        for (var i = 0; i < Kinds.Length; i++) templates[i] = host.Runtime.Resources.LoadTemplate(Kinds[i]);
        Pilot = new CrowdPilot(host.Runtime.GetModule<InputSystem>()!.Frame, enemies, PlayerStart);
        onHealthChange = CountBlow;
        HealthSystem.onHealthChange += onHealthChange;
    }

    public CrowdPilot Pilot { get; }

    /// <summary>For a probe: the indices into <see cref="Kinds"/> the crowd is made of (all six when empty).</summary>
    public int[]? OnlyKinds { get; set; }

    /// <summary>
    /// Enemies low on hit points are patched up, so the crowd fights on without deaths (a death and its
    /// replacement build a whole enemy, which no steady frame should carry). Off, they die and are replaced.
    /// </summary>
    public bool EnemyFirstAid { get; set; } = true;

    /// <summary>Blows that took hit points off an enemy.</summary>
    public int BlowsLanded { get; private set; }

    /// <summary>Enemies that died and were replaced.</summary>
    public int Respawns { get; private set; }


    /// <summary>Loads the street, stops its waves, clears the props, puts the fighter near the start and the crowd around him.</summary>
    public void Start(int count)
    {
        host.Runtime.MakeCurrent();
        host.LoadScene(Scene);
        StopWaves();
        host.Step(2);
        ClearProps();
        var player = GameObject.FindWithTag(UnitTags.Player) ?? throw new InvalidOperationException("no fighter in " + Scene);
        player.transform.position = PlayerStart;
        enemies.Clear();
        kinds.Clear();
        places.Clear();
        for (var i = 0; i < count; i++)
        {
            // Alternate sides, rows of eight along the street, then further rows across it.
            var side = i % 2 == 0 ? -1f : 1f;
            var k = i / 2;
            var along = 2.5f + k % 8 * 1.1f;
            var row = k / 8;
            var across = row % 2 == 0 ? row / 2 * 1.1f : -(row / 2 + 1) * 1.1f;
            var place = new Vector3(PlayerStart.X + side * along, 0.02f, Math.Clamp(across, -3.5f, 2.5f));
            places.Add(place);
            kinds.Add(OnlyKinds is { Length: > 0 } only ? only[i % only.Length] : i % Kinds.Length);
            enemies.Add(Spawn(i));
        }
        // The crowd registers on its first frame; then the manager hands out who attacks and who waits.
        host.Step(1);
        EnemyManager.SetEnemyTactics();
    }

    EnemyAIBase Spawn(int slot)
    {
        var place = places[slot];
        // Those right of the fighter (smaller X) walk in toward +X, the template's facing; the others turn round.
        var fromRight = place.X < PlayerStart.X;
        var rotation = fromRight ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var enemy = EngineObject.Instantiate(templates[kinds[slot]], place, rotation);
        var ai = enemy.GetComponent<EnemyAIBase>()!;
        ai.currentDirection = fromRight ? DIRECTION.Left : DIRECTION.Right;
        return ai;
    }

    /// <summary>
    /// Before the level's first frame: the wave system is switched off before it starts its first wave, and
    /// its enemies (put to sleep as it woke) leave without ever waking.
    /// </summary>
    static void StopWaves()
    {
        var waves = EngineObject.FindObjectOfType<EnemyWaveSystem>() ?? throw new InvalidOperationException("no wave system in " + Scene);
        waves.enabled = false;
        foreach (var wave in waves.EnemyWaves)
        {
            foreach (var enemy in wave.EnemyList)
                if (enemy.IsAlive()) EngineObject.Destroy(enemy);
        }
        EngineObject.Destroy(waves.gameObject);
    }

    static void ClearProps()
    {
        foreach (var prop in EngineObject.FindObjectsOfType<BreakableObject>()) EngineObject.Destroy(prop.gameObject);
        foreach (var prop in EngineObject.FindObjectsOfType<WeaponPickup>()) EngineObject.Destroy(prop.gameObject);
        if (EngineObject.FindObjectsOfType<EnemyAIBase>().Length > 0 || EnemyManager.enemyList.Count > 0)
            throw new InvalidOperationException("the level's own enemies are still there: " + Census());
    }

    public void Frame()
    {
        host.Runtime.MakeCurrent();
        Pilot.Play();
        host.Runtime.Step(host.FrameTime);
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i].IsAlive())
            {
                if (EnemyFirstAid) PatchUp(enemies[i]);
                continue;
            }
            enemies[i] = Spawn(i);
            Respawns++;
        }
    }

    static void PatchUp(EnemyAIBase enemy)
    {
        if (enemy.isDead || enemy.GetComponent<HealthSystem>() is not { } health) return;
        if (health.CurrentHp <= health.MaxHp / 2) health.CurrentHp = health.MaxHp;
    }

    void CountBlow(float fraction, GameObject unit)
    {
        if (fraction < 1f && !ReferenceEquals(unit, Pilot.Player)) BlowsLanded++;
    }

    /// <summary>
    /// Throws unless blows have landed both ways since the street was loaded: at least <paramref name="least"/>
    /// of the fighter's on enemies and of the enemies' on the fighter.
    /// </summary>
    public void CheckBlowsLand(int least)
    {
        if (BlowsLanded < least || Pilot.BlowsTaken < least)
            throw new InvalidOperationException($"the crowd fight lands too few blows: fighter on enemies {BlowsLanded}, enemies on fighter {Pilot.BlowsTaken} (want {least} each); {this}");
    }

    public override string ToString()
        => $"{enemies.Count} enemies, {Respawns} replaced, blows landed {BlowsLanded}; {Pilot}";

    /// <summary>For a probe: how many objects of the kinds that come and go are in the scene.</summary>
    public static string Census()
        => $"objects {EngineObject.FindObjectsOfType<Transform>().Length}, projectiles {EngineObject.FindObjectsOfType<ProjectileBase>().Length}, particle systems {EngineObject.FindObjectsOfType<ParticleSystem>().Length}, registered enemies {EnemyManager.enemyList.Count}";

    public void Dispose()
    {
        HealthSystem.onHealthChange -= onHealthChange;
        host.Dispose();
        ClassWideState.Reset();
    }
}
