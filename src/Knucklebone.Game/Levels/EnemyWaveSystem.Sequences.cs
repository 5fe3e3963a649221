using System.Collections;

namespace Knucklebone.Game;

/// <summary>The timed parts of a wave: bringing its enemies in, animating its props, and the level's end.</summary>
public partial class EnemyWaveSystem
{
    const int Level8PairWave = 18;
    const int Level8PairedWave = 19;
    const float Level7ShortEntrance = 1f;
    const float Level7LongEntrance = 10f;
    const float Level8PairEntrance = 2f;
    const float TacticsDelay = 0.1f;
    const float PhoneDelay = 3f;
    const float LifterDelay = 3f;
    const float ArmourDelay = 4f;
    const float FadeOutTime = 2f;

    /// <summary>Brings in the enemies of the wave in play, with the level's entrance timings, then hands out tactics.</summary>
    public IEnumerator StartNewWave1()
    {
        var handPointer1 = FindObjectOfType<HandPointer1>();
        var handPointer = FindObjectOfType<HandPointer>();
        if (handPointer.IsAlive()) handPointer.DeActivateHandPointer();
        if (handPointer1.IsAlive()) handPointer1.DeActivateHandPointerL8();

        var wave = WaveAt(currentWave);
        if (wave is null) yield break;
        startedWave = currentWave;
        // A wave with nothing left to fight (its enemies came in early and died, or left without dying)
        // would wait for a death that never comes.
        wave.PurgeEmptyEntries();
        if (wave.waveComplete())
        {
            ClearCurrentWave();
            yield break;
        }

        if (Level7)
        {
            StartCoroutine(PlayAnimwait());
            StartCoroutine(BootChar());
            foreach (var enemy in Snapshot(WaveAt(currentWave)))
            {
                Log.Error("not delay level 7 delay enemy");
                yield return new WaitForSeconds(Level7EntranceDelay(currentWave));
                Log.Error("New wave Started 1");
                Activate(enemy);
            }
        }

        if (level8)
        {
            // Level 8's props (the seated figure's chair, lifts, booths) play at the wave's start, once: the
            // per-enemy branch below is not taken on this level, and without this they would never move.
            if (!Level7)
            {
                StartCoroutine(PlayAnimwait());
                StartCoroutine(BootChar());
            }
            foreach (var enemy in Snapshot(WaveAt(currentWave)))
            {
                if (currentWave == Level8PairWave)
                {
                    foreach (var partner in Snapshot(WaveAt(Level8PairedWave)))
                    {
                        Log.Error("New wave Started 2");
                        if (!enemy.IsAlive()) continue;
                        yield return new WaitForSeconds(Level8PairEntrance);
                        Activate(enemy);
                        Activate(partner);
                    }
                }
                else
                {
                    Activate(enemy);
                }
            }
        }
        else
        {
            foreach (var enemy in Snapshot(WaveAt(currentWave)))
            {
                StartCoroutine(PlayAnimwait());
                StartCoroutine(BootChar());
                Log.Error("New wave Started 3");
                Activate(enemy);
            }
        }

        Invoke(nameof(SetEnemyTactics), TacticsDelay);
    }

    static float Level7EntranceDelay(int wave) => wave is 0 or 2 or 4 or 5 or 7 or 9 or 10 ? Level7ShortEntrance : Level7LongEntrance;

    /// <summary>The phone prop of the wave in play, 3 s after the wave starts.</summary>
    public IEnumerator PlayAnimwait()
    {
        yield return new WaitForSeconds(PhoneDelay);
        var phone = WaveAt(currentWave)?.phoneanim;
        if (!phone.IsAlive()) yield break;
        phone.Play("Acsds");
        phone.Play("PhoneBootAnim");
    }

    /// <summary>The armour prop of the wave in play: booth, lifter or seated figure, by wave.</summary>
    public IEnumerator BootChar()
    {
        if (ArmourProp().IsAlive())
        {
            if (currentWave == 0) PlayArmour("Boss8Sit");
            if (currentWave == 1)
            {
                PlayArmour("World7LifterAnim");
                yield return new WaitForSeconds(LifterDelay);
                PlayArmour("Boss8Sit");
            }
            if (currentWave == 3) PlayArmour("World7LifterAnim2");
            if (currentWave == 6) PlayArmour("World7LifterAnim3");
            if (currentWave == 8) PlayArmour("World7LifterAnim4");
            PlayArmour("NinjaJump");
        }

        yield return new WaitForSeconds(ArmourDelay);
        PlayArmour("PhoneArmour");
        PlayArmour("Armour2Animation");
        PlayArmour("Acsds");
    }

    Animator? ArmourProp() => WaveAt(currentWave)?.Armouranim;

    void PlayArmour(string state)
    {
        var prop = ArmourProp();
        if (prop.IsAlive()) prop.Play(state);
    }

    /// <summary>After the last wave: optional slow motion, a fade-out, the player removed, then the next scene or the level-complete screen.</summary>
    public IEnumerator LevelComplete()
    {
        if (activateSlowMotionOnLastHit)
        {
            var slowMotion = Camera.main.IsAlive() ? Camera.main.GetComponent<CamSlowMotionDelay>() : null;
            if (slowMotion.IsAlive())
            {
                slowMotion.StartSlowMotionDelay(effectDuration);
                yield return new WaitForSeconds(effectDuration);
            }
        }

        yield return new WaitForSeconds(1f);

        var screens = UIManager.instance.IsAlive() ? UIManager.instance : FindObjectOfType<UIManager>();
        if (screens.IsAlive())
        {
            if (screens.UI_fader.IsAlive()) screens.UI_fader.Fade(UIFader.FADE.FadeOut, FadeOutTime, 0f);
            yield return new WaitForSeconds(FadeOutTime);
        }

        foreach (var player in GameObject.FindGameObjectsWithTag(UnitTags.Player)) Destroy(player);

        if (loadNewLevel)
        {
            if (levelName.Length > 0) SceneManager.LoadScene(levelName);
            yield break;
        }

        if (screens.IsAlive())
        {
            screens.DisableAllScreens();
            screens.ShowMenu("LevelComplete", true);
        }
    }
}
