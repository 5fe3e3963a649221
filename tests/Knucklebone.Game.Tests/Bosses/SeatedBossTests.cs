namespace Knucklebone.Game.Tests;

/// <summary>
/// The level-8 boss ("Bosses/SuitBoss") sits in his chair, out of reach of blows, through every wave of his level
/// but the 20th (index 19); once that wave is in play he rises ("StandChair"), can be hit, and fights.
/// </summary>
public sealed class SeatedBossTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_seated_boss_keeps_his_chair_until_wave_19_is_in_play_then_rises_can_be_hit_and_fights()
    {
        world.Runtime.MakeCurrent();
        var floor = new GameObject("Floor") { layer = LayerMask.NameToLayer(UnitLayers.Environment) };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 10f);
        // The level's waves, held still at the wave in play that the test sets.
        var waves = new GameObject("Waves").AddComponent<EnemyWaveSystem>();
        waves.enabled = false;
        waves.currentWave = 18;
        var chair = world.Spawn("Bosses/BossChair", new Vector3(-4f, 0f, 0f)).GetComponentInChildren<Animator>()!;
        var boss = world.Spawn("Bosses/SuitBoss", new Vector3(-4f, 0f, 0f));
        var ai = boss.GetComponent<EnemyAI_Boss>()!;
        ai.enemywav = waves;
        ai.Ninja = chair;
        var model = boss.GetComponentInChildren<Animator>()!;

        // Waves 0 to 18: seated, his AI off, his body out of reach.
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            world.Step();
            Assert.Equal("Boss8Sit", model.GetCurrentStateName());
            Assert.False(ai.enableAI, $"the AI came on in wave 18, frame {frame}");
            Assert.Equal(LayerMask.NameToLayer("NoHit"), boss.layer);
        }
        Assert.InRange(boss.transform.position.X, -4.05f, -3.95f);

        waves.currentWave = 19;
        var states = new List<string>();
        var start = Time.time;
        Assert.True(world.StepUntil(() =>
        {
            var state = model.GetCurrentStateName();
            if (states.Count == 0 || states[^1] != state) states.Add(state);
            return ai.enableAI;
        }, 60 * 6), "the AI never came on in wave 19");
        // He rises 2 s into the wave and fights 2 s later; on his feet he is on the enemies' layer.
        Assert.InRange(Time.time - start, 3.9f, 4.2f);
        Assert.Equal(["Boss8Sit", "StandChair"], states.Take(2));
        Assert.Equal(LayerMask.NameToLayer(UnitLayers.Enemy), boss.layer);
        Assert.Equal("Boss8Sit", chair.GetCurrentStateName());
        // 5 s into the wave the chair is shoved back as he waves the player on.
        world.StepSeconds(1.2f);
        Assert.Equal("Boss8LetsFight", chair.GetCurrentStateName());
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }
}
