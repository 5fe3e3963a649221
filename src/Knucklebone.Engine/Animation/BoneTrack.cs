namespace Knucklebone.Engine;

/// <summary>
/// The keys of one bone in a clip, by the bone's path under the animator ("Hips/Spine/Chest").
/// Positions are local positions; rotations are local rotations. Either list may be empty, in which case
/// that part of the bone keeps its rest pose. Keys are in time order; between keys positions are blended
/// linearly and rotations along the shortest arc.
/// </summary>
public sealed class BoneTrack
{
    readonly float[] positionTimes;
    readonly Vector3[] positions;
    readonly float[] rotationTimes;
    readonly Quaternion[] rotations;

    public BoneTrack(string path, IReadOnlyList<(float time, Vector3 position)>? positionKeys, IReadOnlyList<(float time, Quaternion rotation)>? rotationKeys)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        positionKeys ??= [];
        rotationKeys ??= [];
        positionTimes = new float[positionKeys.Count];
        positions = new Vector3[positionKeys.Count];
        for (var i = 0; i < positionKeys.Count; i++)
        {
            positionTimes[i] = positionKeys[i].time;
            positions[i] = positionKeys[i].position;
        }
        rotationTimes = new float[rotationKeys.Count];
        rotations = new Quaternion[rotationKeys.Count];
        for (var i = 0; i < rotationKeys.Count; i++)
        {
            rotationTimes[i] = rotationKeys[i].time;
            rotations[i] = Quaternion.Normalize(rotationKeys[i].rotation);
        }
        Array.Sort(positionTimes, positions);
        Array.Sort(rotationTimes, rotations);
    }

    public string path { get; }
    public bool hasPosition => positions.Length > 0;
    public bool hasRotation => rotations.Length > 0;
    public int positionKeyCount => positions.Length;
    public int rotationKeyCount => rotations.Length;

    internal float LastKeyTime => Math.Max(positionTimes.Length > 0 ? positionTimes[^1] : 0f, rotationTimes.Length > 0 ? rotationTimes[^1] : 0f);

    /// <summary>The local position at a clip time (already wrapped into the clip); false when the track has no position keys.</summary>
    public bool SamplePosition(float time, out Vector3 position)
    {
        if (positions.Length == 0)
        {
            position = default;
            return false;
        }
        var i = Segment(positionTimes, time, out var t);
        position = t <= 0f ? positions[i] : Vector3.Lerp(positions[i], positions[i + 1], t);
        return true;
    }

    /// <summary>The local rotation at a clip time; false when the track has no rotation keys.</summary>
    public bool SampleRotation(float time, out Quaternion rotation)
    {
        if (rotations.Length == 0)
        {
            rotation = Quaternion.Identity;
            return false;
        }
        var i = Segment(rotationTimes, time, out var t);
        rotation = t <= 0f ? rotations[i] : Quaternion.Slerp(rotations[i], rotations[i + 1], t);
        return true;
    }

    internal Vector3 FirstPosition => positions.Length > 0 ? positions[0] : Vector3.Zero;

    /// <summary>The key at or before time and the blend toward the next one (0 when there is none).</summary>
    static int Segment(float[] times, float time, out float blend)
    {
        blend = 0f;
        var last = times.Length - 1;
        if (last == 0 || time <= times[0]) return 0;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        blend = span > 0f ? (time - times[lo]) / span : 1f;
        return lo;
    }
}
