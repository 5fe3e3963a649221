namespace Knucklebone.Game;

/// <summary>
/// One unit's effect copies (sparks, dust), reused: a copy whose lifetime (its <see cref="TimeToLive"/>) is
/// over is switched off instead of destroyed, and the next effect from the same template switches it on
/// again at the new spot, which replays its particles. Effects without a lifetime are made and left alone.
/// </summary>
internal sealed class EffectPool
{
    sealed class Copy
    {
        public GameObject Object = null!;
        public GameObject Template = null!;
        public ParticleSystem[] Particles = [];
        public float LifeTime;
        public float Until;
    }

    readonly List<Copy> live = new();
    readonly List<Copy> parked = new();

    /// <summary>A copy of <paramref name="template"/> at a world pose, as a fresh copy would be.</summary>
    public void Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        var copy = TakeParked(template);
        if (copy is null)
        {
            var go = EngineObject.Instantiate(template, position, rotation);
            var timeToLive = go.GetComponent<TimeToLive>();
            if (timeToLive is null) return;
            // The pool keeps the time instead, so the copy is switched off rather than destroyed.
            timeToLive.enabled = false;
            copy = new Copy
            {
                Object = go,
                Template = template,
                Particles = go.GetComponentsInChildren<ParticleSystem>(includeInactive: true),
                LifeTime = timeToLive.LifeTime,
            };
        }
        else
        {
            copy.Object.transform.SetPositionAndRotation(position, rotation);
            copy.Object.SetActive(true);
        }
        copy.Until = Time.time + copy.LifeTime;
        live.Add(copy);
    }

    Copy? TakeParked(GameObject template)
    {
        for (var i = parked.Count - 1; i >= 0; i--)
        {
            var copy = parked[i];
            if (!copy.Object.IsAlive())
            {
                parked.RemoveAt(i);
                continue;
            }
            if (!ReferenceEquals(copy.Template, template)) continue;
            parked.RemoveAt(i);
            return copy;
        }
        return null;
    }

    /// <summary>Switches off the copies whose time is up.</summary>
    public void Collect()
    {
        if (live.Count == 0) return;
        var now = Time.time;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var copy = live[i];
            if (copy.Until > now) continue;
            live.RemoveAt(i);
            if (!copy.Object.IsAlive()) continue;
            foreach (var particles in copy.Particles)
                if (particles.IsAlive()) particles.Clear();
            copy.Object.SetActive(false);
            parked.Add(copy);
        }
    }

    /// <summary>The unit is gone: copies still showing finish their time, the parked ones go now.</summary>
    public void Release()
    {
        var now = Time.time;
        foreach (var copy in live)
            if (copy.Object.IsAlive()) EngineObject.Destroy(copy.Object, MathF.Max(0f, copy.Until - now));
        foreach (var copy in parked)
            if (copy.Object.IsAlive()) EngineObject.Destroy(copy.Object);
        live.Clear();
        parked.Clear();
    }
}
