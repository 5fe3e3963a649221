using System.Collections;

namespace Knucklebone.Game;

/// <summary>
/// The trigger a cleared wave's area box becomes: the next wave starts when the player walks in, or at once
/// on the levels that say so (level 8's wave 19; level 4's waves 1, 3, 5 and 7), or 4 s later on level 7.
/// The wave system adds it at run time; the box goes once the wave has started.
/// </summary>
public class AreaColliderTrigger : Behaviour
{
    const float Level7Delay = 4f;

    public EnemyWaveSystem? EnemyWaveSystem;

    protected override void Start()
    {
        StartLevel8SecondWave();
        if (EnemyWaveSystem.IsAlive() && EnemyWaveSystem.level4 && EnemyWaveSystem.currentWave is 1 or 3 or 5 or 7)
            StartWaveAndRemove();
        StartCoroutine(Play());
    }

    public IEnumerator Play()
    {
        yield return new WaitForSeconds(Level7Delay);
        if (EnemyWaveSystem.IsAlive() && EnemyWaveSystem.Level7)
        {
            EnemyWaveSystem.StartNewWave();
            Destroy(gameObject);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        StartLevel8SecondWave();
        if (!other.gameObject.CompareTag(UnitTags.Player)) return;
        if (EnemyWaveSystem.IsAlive()) EnemyWaveSystem.StartNewWave();
        Destroy(gameObject);
    }

    void StartLevel8SecondWave()
    {
        if (EnemyWaveSystem.IsAlive() && EnemyWaveSystem.level8 && EnemyWaveSystem.currentWave == 19) StartWaveAndRemove();
    }

    void StartWaveAndRemove()
    {
        EnemyWaveSystem!.StartNewWave();
        Destroy(gameObject);
        Log.Error("Hum dosri wave ma hain");
    }
}
