namespace Knucklebone.Game;

/// <summary>
/// The audio player's positioned sound objects, reused: a sound that has played out is switched off and
/// parked under the audio player, and the next positioned sound takes it instead of making a new object.
/// A parked object is inactive, so scene queries do not see it; one whose parent was destroyed while it
/// played went with that parent and is simply forgotten.
/// </summary>
internal sealed class PositionedVoices
{
    struct Playing
    {
        public AudioSource Source;
        public float Until;
    }

    readonly Transform home;
    readonly Stack<AudioSource> parked = new();
    readonly List<Playing> playing = new();

    public PositionedVoices(Transform home) => this.home = home;

    /// <summary>A sound object named <paramref name="name"/> under <paramref name="parent"/> at a world position, switched on.</summary>
    public AudioSource Take(string name, Transform? parent, Vector3 worldPosition)
    {
        AudioSource? source = null;
        while (source is null && parked.Count > 0)
        {
            var candidate = parked.Pop();
            if (candidate.IsAlive()) source = candidate;
        }
        GameObject go;
        if (source is null)
        {
            go = new GameObject(name);
            source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
        else
        {
            go = source.gameObject;
            go.name = name;
        }
        go.transform.SetParent(parent.IsAlive() ? parent : null, worldPositionStays: false);
        go.transform.position = worldPosition;
        go.SetActive(true);
        return source;
    }

    /// <summary>The object comes back once <paramref name="seconds"/> of game time have passed.</summary>
    public void ReturnAfter(AudioSource source, float seconds)
        => playing.Add(new Playing { Source = source, Until = Time.time + seconds });

    /// <summary>Parks every sound object whose time is up.</summary>
    public void Collect()
    {
        var now = Time.time;
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var entry = playing[i];
            if (entry.Until > now) continue;
            playing.RemoveAt(i);
            var source = entry.Source;
            if (!source.IsAlive()) continue;
            source.Stop();
            source.clip = null;
            var go = source.gameObject;
            go.SetActive(false);
            if (home.IsAlive()) go.transform.SetParent(home, worldPositionStays: false);
            parked.Push(source);
        }
    }
}
