namespace Knucklebone.Engine;

public enum ParticleShape { Cube, Sphere }

/// <summary>A number of particles let out at a time after the system starts playing.</summary>
[Serializable]
public struct ParticleBurst
{
    [Range(0, 3600)] public float time;
    [Range(0, 10000)] public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float size;
    public Color color;
    public Vector3 rotationAxis;
    public float rotation;
}

/// <summary>
/// Small lit shapes let out in bursts or continuously from the object's position, in a cone around its
/// forward axis, pulled by gravity, coloured from <see cref="startColor"/> to <see cref="endColor"/> over
/// their life. Particles live in a fixed pool of <see cref="maxParticles"/>, so playing allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] pool = [];
    int alive;
    float playTime;
    float emitDebt;
    int nextBurst;
    bool playing;
    bool emitting;
    uint seed = 0x9E3779B9u;

    public bool playOnAwake = true;
    public bool loop;
    /// <summary>Seconds of one cycle of emission (bursts are timed within it).</summary>
    [Range(0, 3600)] public float duration = 1f;
    [Range(0, 600)] public float startLifetime = 0.6f;
    [Range(-1000, 1000)] public float startSpeed = 4f;
    /// <summary>Random share of the speed: 0.3 lets each particle go 70 %…100 % of <see cref="startSpeed"/>.</summary>
    [Range(0, 1)] public float speedVariation = 0.3f;
    [Range(0, 1000)] public float startSize = 0.12f;
    /// <summary>Size at the end of life as a share of the start size.</summary>
    [Range(0, 1000)] public float endSize = 0.3f;
    /// <summary>Half angle of the emission cone around the object's forward axis, in degrees (180: all around).</summary>
    [Range(0, 180)] public float spreadAngle = 180f;
    /// <summary>Times the world's gravity (9.81 down).</summary>
    [Range(-100, 100)] public float gravityModifier = 1f;
    /// <summary>Particles per second while playing.</summary>
    [Range(0, 10000)] public float rateOverTime;
    public ParticleBurst[] bursts = [];
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>When it has keys, the colour over life (times <see cref="startColor"/>) instead of the start-to-end fade.</summary>
    public Gradient? colorOverLifetime;
    [Range(1, 10000)] public int maxParticles = 128;
    public ParticleShape shape = ParticleShape.Cube;
    /// <summary>Drawn with this material's colour times the particle colour; white when empty.</summary>
    public Material? material;

    public bool isPlaying => playing || alive > 0;
    public bool isEmitting => emitting;
    public int particleCount => alive;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, alive);

    public bool isVisible => IsAttached && gameObject.activeInHierarchy && !IsDestroyed && alive > 0;

    public void Play()
    {
        EnsurePool();
        playing = true;
        emitting = true;
        playTime = 0f;
        emitDebt = 0f;
        nextBurst = 0;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    /// <summary>Lets out <paramref name="count"/> particles at once (as many as the pool holds).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = IsAttached ? transform.position : Vector3.Zero;
        var rot = IsAttached ? transform.rotation : Quaternion.Identity;
        for (var i = 0; i < count && alive < pool.Length; i++) Spawn(ref pool[alive++], origin, rot);
    }

    void EnsurePool()
    {
        var size = Math.Max(1, maxParticles);
        if (pool.Length != size)
        {
            var next = new Particle[size];
            alive = Math.Min(alive, size);
            Array.Copy(pool, next, alive);
            pool = next;
        }
    }

    void Spawn(ref Particle p, Vector3 origin, Quaternion rot)
    {
        var dir = RandomDirection(spreadAngle);
        var speed = startSpeed * (1f - speedVariation * Next01());
        p.position = origin;
        p.velocity = Vector3.Transform(dir, rot) * speed;
        p.age = 0f;
        p.lifetime = MathF.Max(0.01f, startLifetime * (0.75f + 0.25f * Next01()));
        p.startSize = startSize;
        p.size = startSize;
        p.color = startColor;
        p.rotationAxis = RandomDirection(180f);
        p.rotation = Next01() * 360f;
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> degrees of +Z, spread evenly over the cap.</summary>
    Vector3 RandomDirection(float halfAngle)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, 180f) * MathF.PI / 180f);
        var z = 1f - Next01() * (1f - cosMax);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var phi = Next01() * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    // A small generator of our own: particles must not draw from the game's seeded random stream.
    float Next01()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }

    void EmitDueBursts()
    {
        while (nextBurst < bursts.Length && bursts[nextBurst].time <= playTime)
        {
            Emit(bursts[nextBurst].count);
            nextBurst++;
        }
    }

    internal void Simulate(float dt)
    {
        if (!IsAttached || IsDestroyed || !gameObject.activeInHierarchy) return;
        if (dt <= 0f) return;
        if (emitting)
        {
            playTime += dt;
            EmitDueBursts();
            if (rateOverTime > 0f)
            {
                emitDebt += rateOverTime * dt;
                var n = (int)emitDebt;
                if (n > 0) { Emit(n); emitDebt -= n; }
            }
            if (playTime >= duration)
            {
                if (loop)
                {
                    playTime -= MathF.Max(duration, 1e-3f);
                    nextBurst = 0;
                    EmitDueBursts();
                }
                else
                {
                    emitting = false;
                    playing = false;
                }
            }
        }
        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        var i = 0;
        while (i < alive)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Keep the pool packed: the last live particle takes the dead one's place.
                pool[i] = pool[--alive];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            var t = p.age / p.lifetime;
            if (colorOverLifetime is { } gradient && (gradient.colorKeys.Length > 0 || gradient.alphaKeys.Length > 0))
            {
                var g = gradient.Evaluate(t);
                p.color = new Color(g.r * startColor.r, g.g * startColor.g, g.b * startColor.b, g.a * startColor.a);
            }
            else p.color = Color.LerpUnclamped(startColor, endColor, t);
            p.size = p.startSize * (1f + (endSize - 1f) * t);
            p.rotation += 360f * dt;
            i++;
        }
    }

    internal override void OnAddedToWorld()
    {
        RenderSystem.Of(gameObject.Runtime)?.Add(this);
        if (playOnAwake && gameObject.activeInHierarchy) Play();
    }

    /// <summary>A system that plays on awake starts again each time its object is switched on.</summary>
    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (active && playOnAwake) Play();
    }

    internal override void OnRemovedFromWorld() => RenderSystem.Of(gameObject.Runtime)?.Remove(this);
}
