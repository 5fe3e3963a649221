using System.Collections;

namespace Knucklebone.Game;

/// <summary>Removes whatever falls into its volume (an enemy dies first); can restart the level when the player or an enemy falls in.</summary>
public class KillBox : Behaviour
{
    const float RestartFadeTime = 0.7f;

    public bool RestartOnPlayerKill;
    public bool RestartOnEnemyKill;

    readonly WaitForSeconds fadeWait = new(RestartFadeTime);

    protected override void OnTriggerEnter(Collider other)
    {
        var victim = other.gameObject;
        if (RestartOnPlayerKill && victim.CompareTag(UnitTags.Player)) StartCoroutine(RestartLevel());
        if (RestartOnEnemyKill && victim.CompareTag(UnitTags.Enemy)) StartCoroutine(RestartLevel());
        // An enemy dies before it goes, so the enemy registry and its wave let it go too.
        if (UnitDeath.LivingEnemy(victim) is not null) UnitDeath.Kill(victim);
        Destroy(victim);
    }

    public IEnumerator RestartLevel()
    {
        var manager = UIManager.instance;
        if (manager.IsAlive())
        {
            if (manager.UI_fader.IsAlive()) manager.UI_fader.Fade(UIFader.FADE.FadeOut, RestartFadeTime, 0f);
            yield return fadeWait;
        }
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }
}
