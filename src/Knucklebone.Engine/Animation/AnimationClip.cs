namespace Knucklebone.Engine;

/// <summary>
/// A recorded movement of a bone rig: keyed tracks per bone path, a length, a loop flag and events at times.
/// A clip may name a root-motion bone: when the animator applies root motion, that bone's travel (across the
/// ground, and upward too when <see cref="rootMotionY"/> is set) moves the animator's object instead of the
/// bone. Clips are shared assets: every animator using one reads the same instance.
/// </summary>
public sealed class AnimationClip : Asset
{
    readonly BoneTrack[] trackList;
    readonly AnimationEvent[] eventList;
    readonly Dictionary<string, int> trackIndex = new(StringComparer.Ordinal);

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<BoneTrack> tracks,
        IReadOnlyList<AnimationEvent>? events = null, string? rootMotionBone = null, bool rootMotionY = false)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), $"Clip \"{name}\": length must be 0 or more seconds, not {length}.");
        this.name = name;
        this.length = length;
        isLooping = loop;
        trackList = tracks.ToArray();
        for (var i = 0; i < trackList.Length; i++)
            if (!trackIndex.TryAdd(trackList[i].path, i))
                throw new ArgumentException($"Clip \"{name}\": bone \"{trackList[i].path}\" has two tracks.", nameof(tracks));

        var sorted = (events ?? []).ToArray();
        // Stable: events at the same time fire in the order they were written.
        eventList = sorted.Select((e, i) => (e, i)).OrderBy(p => p.e.time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        foreach (var e in eventList)
            if (e.time < 0f || e.time > length)
                throw new ArgumentOutOfRangeException(nameof(events), $"Clip \"{name}\": event \"{e.functionName}\" at {e.time}s lies outside the clip (0 to {length}s).");

        this.rootMotionY = rootMotionY;
        if (!string.IsNullOrEmpty(rootMotionBone))
        {
            if (!trackIndex.TryGetValue(rootMotionBone, out var root) || !trackList[root].hasPosition)
                throw new ArgumentException($"Clip \"{name}\": the root-motion bone \"{rootMotionBone}\" has no position track.", nameof(rootMotionBone));
            this.rootMotionBone = rootMotionBone;
            RootTrack = root;
        }
        else RootTrack = -1;
    }

    public override string name { get; set; } = "";

    /// <summary>Seconds.</summary>
    public float length { get; }

    public bool isLooping { get; }

    public IReadOnlyList<BoneTrack> tracks => trackList;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    /// <summary>The bone whose travel becomes root motion; null when the clip has none.</summary>
    public string? rootMotionBone { get; }

    /// <summary>Root motion also carries the root bone's vertical travel (jumps); otherwise height stays on the bone.</summary>
    public bool rootMotionY { get; }

    public bool hasRootMotion => RootTrack >= 0;

    internal int RootTrack { get; }
    internal BoneTrack[] TrackArray => trackList;
    internal AnimationEvent[] EventArray => eventList;

    public int TrackIndexOf(string bonePath) => trackIndex.TryGetValue(bonePath, out var i) ? i : -1;

    /// <summary>
    /// Samples one bone at <paramref name="time"/> seconds (wrapped for looping clips, clamped otherwise).
    /// Returns false when the clip has no track for the bone; the out values say which parts it keys.
    /// </summary>
    public bool SampleBone(string bonePath, float time, out Vector3 position, out bool hasPosition, out Quaternion rotation, out bool hasRotation)
    {
        var i = TrackIndexOf(bonePath);
        if (i < 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            hasPosition = hasRotation = false;
            return false;
        }
        var local = LocalTime(time);
        hasPosition = trackList[i].SamplePosition(local, out position);
        hasRotation = trackList[i].SampleRotation(local, out rotation);
        return true;
    }

    /// <summary>A time on the clip's own timeline: wrapped into [0, length) when looping, clamped to [0, length] otherwise.</summary>
    public float LocalTime(float time) => LocalTime(time, isLooping);

    internal float LocalTime(float time, bool loop)
    {
        if (length <= 0f) return 0f;
        if (!loop) return Mathf.Clamp(time, 0f, length);
        var t = time % length;
        return t < 0f ? t + length : t;
    }

    /// <summary>The root bone's position at a clip-local time (only for clips with root motion).</summary>
    internal Vector3 RootPositionAt(float localTime)
    {
        trackList[RootTrack].SamplePosition(localTime, out var p);
        return p;
    }

    internal Vector3 RootRestPosition => trackList[RootTrack].FirstPosition;

    /// <summary>
    /// How far the root bone travels between two unwrapped times of one play (from ≤ to): whole loops count
    /// their full travel, so a walk keeps walking across the wrap.
    /// </summary>
    internal Vector3 RootTravel(float from, float to, bool loop)
    {
        if (RootTrack < 0 || to <= from || length <= 0f) return Vector3.Zero;
        if (!loop)
        {
            var a = Mathf.Clamp(from, 0f, length);
            var b = Mathf.Clamp(to, 0f, length);
            return RootPositionAt(b) - RootPositionAt(a);
        }
        var passA = MathF.Floor(from / length);
        var passB = MathF.Floor(to / length);
        var localA = from - passA * length;
        var localB = to - passB * length;
        var delta = RootPositionAt(localB) - RootPositionAt(localA);
        var wraps = passB - passA;
        if (wraps > 0f) delta += (RootPositionAt(length) - RootPositionAt(0f)) * wraps;
        return delta;
    }
}
