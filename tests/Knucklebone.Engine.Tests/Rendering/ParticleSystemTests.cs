/*
 * Checks emission, ageing, limits and memory use of ParticleSystem inside a RenderWorld that is
 * created for the test and disposed after it. Spawn prepares a system, world.Step moves time on,
 * and the particle count and particle data are then read back.
 */
namespace Knucklebone.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    ParticleSystem Spawn(Action<ParticleSystem> setup)
    {
        var go = new GameObject("Sparks");
        // The object stays inactive until setup has run, since activation can start playback by
        // itself: the looping test emits without calling Play.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_lets_out_its_count_falls_under_gravity_fades_and_dies_with_its_lifetime()
    {
        var ps = Spawn(p =>
        {
            p.playOnAwake = false;
            p.bursts = [new ParticleBurst(0f, 12), new ParticleBurst(0.1f, 3)];
            p.duration = 0.2f;
            p.startLifetime = 0.5f;
            p.startSpeed = 0f;
            p.startColor = Color.white;
            p.endColor = new Color(1, 0, 0, 0);
        });
        ps.Play();
        // The burst at time 0 is out as soon as Play returns, before a step is run.
        Assert.Equal(12, ps.particleCount);
        world.Step(10);
        Assert.Equal(15, ps.particleCount);
        // Start speed is 0, so downward movement can come only from gravity.
        foreach (var p in ps.Particles)
        {
            Assert.True(p.position.Y < 0f, "gravity did not pull");
            Assert.True(p.color.a < 1f && p.color.g < 1f, "colour did not move toward the end colour");
        }
        // The last burst leaves at 0.1 s and lives 0.5 s, so its particles are gone after 0.6 s.
        world.Step(40);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Emission_stops_on_Stop_the_pool_caps_the_count_and_time_scale_zero_freezes_it()
    {
        var ps = Spawn(p =>
        {
            p.rateOverTime = 600f;
            p.loop = true;
            p.maxParticles = 20;
            p.startLifetime = 5f;
        });
        Assert.True(ps.isEmitting);
        world.Step(10);
        // At 600 per second with a 5 s lifetime, it is the pool size that holds the count at 20,
        // not particles dying.
        Assert.Equal(20, ps.particleCount);
        var before = ps.Particles[0].position;
        Time.timeScale = 0f;
        world.Step(5);
        Assert.Equal(before, ps.Particles[0].position);
        // Time must run again, or the zero count below would not show that emission has stopped as
        // well as been cleared.
        Time.timeScale = 1f;
        ps.Stop(clear: true);
        world.Step(5);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Simulating_allocates_nothing_once_playing()
    {
        var ps = Spawn(p => { p.rateOverTime = 200f; p.loop = true; p.bursts = [new ParticleBurst(0f, 50)]; });
        // Warm-up steps come first, so that one-time allocations fall outside the measurement.
        // Simulate is then called directly, which keeps the rest of the world's step out of the
        // count.
        world.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) ps.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
