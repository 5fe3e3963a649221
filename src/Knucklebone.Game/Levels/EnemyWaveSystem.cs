using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// Runs a level's waves: switches every wave's enemies off when the level is made, brings in the enemies of
/// the wave in play, drops each enemy from its wave when it dies, opens the way on to the next wave once the
/// list is empty (the cleared wave's box becomes the next wave's trigger, the camera moves on to the next area,
/// the hand points onward), and ends the level after the last wave. Holds the level's <see cref="MaxAttackers"/>.
/// </summary>
// Before the units' own start-up, so the enemies of later waves are already off when they wake.
[ExecutionOrder(-100)]
public partial class EnemyWaveSystem : Behaviour
{
    /// <summary>Level 7: a wave's enemies enter one at a time with delays; a next wave also starts by itself 4 s after its trigger is made.</summary>
    public bool Level7;

    /// <summary>Level 8: wave 18 brings in wave 19's enemies in timed pairs; wave 19 starts as soon as wave 18 is cleared; the level-8 hand pointer is used.</summary>
    public bool level8;

    /// <summary>Level 4: waves 1, 3, 5 and 7 start as soon as the wave before them is cleared.</summary>
    public bool level4;

    /// <summary>How many enemies may attack the player at the same time.</summary>
    public int MaxAttackers = 3;

    public EnemyWave[] EnemyWaves = [];

    /// <summary>The wave in play; the number of cleared waves; the number of waves once the level is complete.</summary>
    public int currentWave;

    public bool activateSlowMotionOnLastHit;
    public float effectDuration = 1.5f;

    /// <summary>At the level's end load <see cref="levelName"/> instead of opening the level-complete screen.</summary>
    public bool loadNewLevel;
    public string levelName = "";

    // The wave whose activation has begun; its list is watched for enemies removed without dying.
    int startedWave = -1;

    protected override void Awake()
    {
        // A wave slot left blank in the data is a wave without enemies.
        for (var i = 0; i < EnemyWaves.Length; i++) EnemyWaves[i] ??= new EnemyWave();
        if (enabled) DisableAllEnemies();
    }

    protected override void OnEnable() => EnemyActions.OnUnitDestroy += onUnitDestroy;

    protected override void OnDisable() => EnemyActions.OnUnitDestroy -= onUnitDestroy;

    protected override void Start()
    {
        currentWave = 0;
        UpdateAreaColliders();
        StartNewWave();
    }

    protected override void Update()
    {
        if (startedWave != currentWave || WaveAt(currentWave) is not { } wave) return;
        // An enemy that left the fight without dying (a set piece removed it, say) leaves the wave here,
        // so a wave whose last enemy went that way still ends.
        if (!wave.HasEmptyEntry()) return;
        wave.PurgeEmptyEntries();
        Log.Error("EnemyList.count2= " + wave.EnemyList.Count);
        if (wave.waveComplete()) ClearCurrentWave();
    }

    public void StartNewWave()
    {
        Log.Error("StartNewWave");
        StartCoroutine(StartNewWave1());
    }

    public void onUnitDestroy(GameObject g)
    {
        Log.Error("onUnitDestroy");
        if (currentWave >= EnemyWaves.Length) return;

        var wave = EnemyWaves[currentWave];
        Log.Error("onUnitDestroy2");
        Log.Error("EnemyList.count1= " + wave.EnemyList.Count);
        // An enemy of a later wave can come in and die early (level 8 brings wave 19 in during wave 18):
        // it leaves the list it is on, or that wave could never end.
        if (!wave.RemoveEnemyFromWave(g)) RemoveFromOtherWaves(g);
        Log.Error("EnemyList.count2= " + wave.EnemyList.Count);
        if (!wave.waveComplete()) return;
        ClearCurrentWave();
    }

    void RemoveFromOtherWaves(GameObject g)
    {
        for (var i = 0; i < EnemyWaves.Length; i++)
            if (i != currentWave && EnemyWaves[i].RemoveEnemyFromWave(g)) return;
    }

    /// <summary>The current wave is over: on to the next one, or the level is complete.</summary>
    void ClearCurrentWave()
    {
        Log.Error("onUnitDestroy3");
        currentWave++;
        if (allWavesCompleted())
        {
            // Later waves may already be empty (their enemies came in early): the level is over all the same,
            // and no later death may end it a second time.
            currentWave = EnemyWaves.Length;
            StartCoroutine(LevelComplete());
        }
        else
        {
            UpdateAreaColliders();
        }
    }

    /// <summary>Arms the cleared wave's box as the trigger of the next wave and makes the current wave's area the camera's.</summary>
    public void UpdateAreaColliders()
    {
        var startAtOnce = false;
        if (currentWave > 0 && WaveAt(currentWave - 1) is { } cleared)
        {
            var box = cleared.AreaCollider;
            if (box.IsAlive())
            {
                box.enabled = true;
                box.isTrigger = true;
                var trigger = box.gameObject.AddComponent<AreaColliderTrigger>();
                trigger.EnemyWaveSystem = this;
            }
            else
            {
                // Nothing for the player to walk into: the next wave would never start.
                startAtOnce = true;
            }
        }

        var area = WaveAt(currentWave)?.AreaCollider;
        if (area.IsAlive()) area.gameObject.SetActive(true);

        var cameraFollow = FindObjectOfType<CameraFollow>();
        if (cameraFollow.IsAlive()) cameraFollow.CurrentAreaCollider = area.IsAlive() ? area : null;

        if (level8)
        {
            var pointer = FindObjectOfType<HandPointer1>();
            if (pointer.IsAlive()) pointer.ActivateHandPointerL8();
        }
        else
        {
            var pointer = FindObjectOfType<HandPointer>();
            if (pointer.IsAlive()) pointer.ActivateHandPointer();
        }

        if (startAtOnce) StartNewWave();
    }

    /// <summary>Purges the empty entries of every wave and switches every listed enemy off.</summary>
    public void DisableAllEnemies()
    {
        foreach (var wave in EnemyWaves)
        {
            wave.PurgeEmptyEntries();
            foreach (var enemy in wave.EnemyList) enemy.SetActive(false);
        }
    }

    public bool allWavesCompleted()
    {
        var completed = 0;
        foreach (var wave in EnemyWaves)
            if (wave.waveComplete()) completed++;
        return completed == EnemyWaves.Length;
    }

    /// <summary>Hands out the enemies' tactics; called by name 0.1 s after a wave's activations.</summary>
    public void SetEnemyTactics() => EnemyManager.SetEnemyTactics();

    /// <summary>The wave at that index, or none past the last wave (a sequence that resumes after the level ended).</summary>
    EnemyWave? WaveAt(int index) => (uint)index < (uint)EnemyWaves.Length ? EnemyWaves[index] : null;

    /// <summary>A snapshot of a wave's list, so deaths during a walk with waits cannot disturb it.</summary>
    static List<GameObject> Snapshot(EnemyWave? wave) => wave is null ? new List<GameObject>() : new List<GameObject>(wave.EnemyList);

    static void Activate(GameObject? enemy)
    {
        if (enemy.IsAlive()) enemy.SetActive(true);
    }
}
