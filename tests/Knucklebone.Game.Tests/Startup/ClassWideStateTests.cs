/*
 * Guards the lifetime of static state: it survives a scene reload within one GameWorld and is gone
 * when the next one starts. The single test dirties the statics in a first world, reloads the
 * level, disposes that world, then inspects and plays a second one.
 */
namespace Knucklebone.Game.Tests;

public sealed class ClassWideStateTests
{
    [Fact]
    public void A_restart_keeps_the_class_wide_state_and_a_new_run_starts_without_any_of_it()
    {
        // Shared by both worlds, so a listener left over from the first would write here during
        // the second.
        var heard = new List<string>();
        GameObject straggler;
        using (var first = new GameWorld())
        {
            first.LoadScene("Training");
            first.Step();
            var manager = UIManager.instance;
            Assert.NotNull(manager);
            Assert.NotNull(GlobalAudioPlayer.audioPlayer);

            // Listeners that never unsubscribe, and an enemy that never unregisters.
            HealthSystem.onHealthChange += (_, unit) => heard.Add("health " + unit.name);
            EnemyActions.OnUnitDestroy += unit => heard.Add("destroyed " + unit.name);
            InputManager.onInputEvent += (action, _) => heard.Add("action " + action);
            InputManager.onDirectionInputEvent += (_, _) => heard.Add("direction");
            InputManager.defendKeyDown = true;
            straggler = new GameObject("Straggler");
            EnemyManager.enemyList.Add(straggler);
            EnemyManager.getActiveEnemies();
            GlobalGameSettings.Player1Prefab = straggler;
            GlobalGameSettings.currentLevelId = 3;

            // The state lives for the whole run: a restart of the level keeps it.
            first.LoadScene("Training");
            first.Step();
            Assert.Same(manager, UIManager.instance);
            Assert.Contains(straggler, EnemyManager.enemyList);
            Assert.Equal(3, GlobalGameSettings.currentLevelId);
        }

        using var second = new GameWorld();
        // Checked before a scene loads, because loading Training sets the UI manager and audio
        // player again.
        Assert.Empty(EnemyManager.enemyList);
        Assert.Empty(EnemyManager.activeEnemies);
        Assert.Null(UIManager.instance);
        Assert.Null(GlobalAudioPlayer.audioPlayer);
        Assert.Null(GlobalGameSettings.Player1Prefab);
        Assert.Equal(0, GlobalGameSettings.currentLevelId);
        Assert.False(InputManager.defendKeyDown);

        // The new run plays: punches, keys and hits reach only its own listeners.
        second.LoadScene("Training");
        second.Step();
        // From here only the three inputs below count. The punch would raise an action, the arrow
        // a direction and the lost point a health change, so each would expose a surviving
        // listener.
        heard.Clear();
        second.Tap(KeyCode.J);
        second.Tap(KeyCode.LeftArrow);
        GameObject.FindWithTag(UnitTags.Player)!.GetComponent<HealthSystem>()!.SubstractHealth(1);
        second.Step();
        Assert.Empty(heard);
    }
}
