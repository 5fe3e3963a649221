namespace Knucklebone.Game;

/// <summary>
/// What the autoplay bot sees of the world before a frame, as a person sees the screen: its fighter (place,
/// state, facing, hit points, weapon), the enemies in play (place, state, facing), the pickups lying about,
/// the pits and traps to keep out of, things flying at it, and where the waves stand. It only reads; the scene lookups
/// that allocate run a few times a second.
/// </summary>
public sealed class BotView
{
    /// <summary>Frames between the scene lookups of pickups and pits, and of things in flight (they come fast).</summary>
    const int LookupEvery = 6;
    const int FlightLookupEvery = 2;

    public GameObject? Player;
    public PlayerCombat? Combat;
    public PlayerMovement? Movement;
    public UnitState? State;
    public HealthSystem? Health;

    /// <summary>The enemies in play: registered, active, alive and not dying.</summary>
    public readonly List<EnemyAIBase> Enemies = new();

    public WeaponPickup[] Weapons = [];
    public HealthPickup[] Medkits = [];

    /// <summary>Props that break when hit (crates, bins).</summary>
    public BreakableObject[] Breakables = [];
    /// <summary>Trigger volumes that end a fighter who walks in: kill boxes over pits and fighter traps.</summary>
    public readonly List<Collider> Hazards = new();
    public ProjectileBase[] Projectiles = [];

    /// <summary>Zones that push the fighter (wind, a push zone), with the push's direction on the ground.</summary>
    public readonly List<(Collider Volume, Vector3 Push)> DriftZones = new();

    /// <summary>A hand pointer on screen is telling the player to walk on.</summary>
    public bool PointedOn;
    public WaveProgress Waves;

    int frame;

    // When each enemy in play began the attack it shows: a swing lasts a second or so, a boss whose attack
    // state outlasts that by far is walking its pattern, not swinging.
    readonly Dictionary<EnemyAIBase, float> swingingSince = new();

    public bool HasPlayer => Player.IsAlive() && Combat.IsAlive() && State.IsAlive();

    public Vector3 PlayerPosition => Player!.transform.position;

    public UNITSTATE PlayerState => State!.currentState;

    public void Refresh()
    {
        if (!Player.IsAlive() || !Combat.IsAlive())
        {
            // The fighter is spawned by the level and replaced after a respawn.
            Player = GameObject.FindWithTag(UnitTags.Player);
            Combat = Player.IsAlive() ? Player.GetComponent<PlayerCombat>() : null;
            Movement = Player.IsAlive() ? Player.GetComponent<PlayerMovement>() : null;
            State = Player.IsAlive() ? Player.GetComponent<UnitState>() : null;
            Health = Player.IsAlive() ? Player.GetComponent<HealthSystem>() : null;
        }

        Enemies.Clear();
        var now = Time.time;
        foreach (var entry in EnemyManager.enemyList)
        {
            if (!entry.IsAlive() || !entry.activeInHierarchy) continue;
            var ai = entry.GetComponent<EnemyAIBase>();
            if (!ai.IsAlive() || ai.isDead || ai.enemyState == UNITSTATE.DEATH) continue;
            Enemies.Add(ai);
            if (ai.enemyState != UNITSTATE.ATTACK) swingingSince.Remove(ai);
            else swingingSince.TryAdd(ai, now);
        }

        if (frame % FlightLookupEvery == 0) Projectiles = EngineObject.FindObjectsOfType<ProjectileBase>();
        if (frame++ % LookupEvery == 0)
        {
            Weapons = EngineObject.FindObjectsOfType<WeaponPickup>();
            Medkits = EngineObject.FindObjectsOfType<HealthPickup>();
            Breakables = EngineObject.FindObjectsOfType<BreakableObject>();
            Hazards.Clear();
            foreach (var pit in EngineObject.FindObjectsOfType<KillBox>()) AddHazard(pit);
            foreach (var trap in EngineObject.FindObjectsOfType<Level4AI>()) AddHazard(trap);
            DriftZones.Clear();
            foreach (var wind in EngineObject.FindObjectsOfType<WindArea>())
                if (wind.CompareTag(WindArea.WindTag)) AddDrift(wind, wind.direction * wind.strength);
            // A push zone shoves the fighter toward +X.
            foreach (var push in EngineObject.FindObjectsOfType<CompareTag>()) AddDrift(push, new Vector3(push.force, 0f, 0f));
            Waves = WaveProgress.Find();
            PointedOn = false;
            foreach (var pointer in EngineObject.FindObjectsOfType<HandPointerBlink>())
                if (pointer.HandActive) PointedOn = true;
        }
    }

    void AddHazard(Behaviour hazard)
    {
        var volume = hazard.GetComponent<Collider>();
        if (volume.IsAlive()) Hazards.Add(volume);
    }

    void AddDrift(Behaviour zone, Vector3 push)
    {
        var volume = zone.GetComponent<Collider>();
        if (volume.IsAlive() && (push.X != 0f || push.Z != 0f)) DriftZones.Add((volume, new Vector3(push.X, 0f, push.Z)));
    }

    /// <summary>Which way the zones the fighter stands in push it along the street: −1, 0 or +1.</summary>
    public int DriftAlongX(Vector3 at)
    {
        var push = 0f;
        foreach (var (volume, zonePush) in DriftZones)
        {
            if (!volume.IsAlive() || !volume.enabled || !volume.gameObject.activeInHierarchy) continue;
            var b = volume.bounds;
            if (at.X >= b.min.X && at.X <= b.max.X && at.Z >= b.min.Z && at.Z <= b.max.Z) push += zonePush.X;
        }
        return MathF.Sign(push);
    }

    /// <summary>Seconds the enemy has shown an attack under way (0 when it shows none).</summary>
    public float SwingingFor(EnemyAIBase enemy)
        => enemy.enemyState == UNITSTATE.ATTACK && swingingSince.TryGetValue(enemy, out var since) ? Time.time - since : 0f;

    /// <summary>The share of hit points left, 1 when unknown.</summary>
    public float HealthShare => Health.IsAlive() && Health.MaxHp > 0 ? (float)Health.CurrentHp / Health.MaxHp : 1f;

    /// <summary>True when the enemy's facing points at the fighter (a boss's own facing for a boss).</summary>
    public bool Faces(EnemyAIBase enemy)
    {
        var dx = PlayerPosition.X - enemy.transform.position.X;
        var facing = enemy.GetComponent<BossFighter>() is { } boss && boss.currentDirection != 0 ? boss.currentDirection : enemy.currentDirection;
        // Facing Left (+1) looks toward +X, Right (−1) toward −X.
        return (int)facing * dx > 0f;
    }

    /// <summary>The enemy cannot be hit just now (a boss getting up from the ground, out of every hit mask).</summary>
    public static bool OutOfReachOfBlows(EnemyAIBase enemy) => enemy.gameObject.layer == UnitLayers.NotHittable;

    /// <summary>A screen shown by the screen manager, by name.</summary>
    public static bool ScreenShown(string name)
    {
        var ui = UIManager.instance;
        if (!ui.IsAlive()) return false;
        foreach (var screen in ui.UIMenus)
            if (screen.UI_Name == name && screen.UI_Gameobject.IsAlive() && screen.UI_Gameobject.activeInHierarchy) return true;
        return false;
    }
}
