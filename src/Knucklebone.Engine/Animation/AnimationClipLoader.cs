/*
 * Turns the JSON text of an animation clip into an AnimationClip, rejecting bad content with an
 * error that names the offending field. Load hands the text to AnimationJson.Read, which calls
 * back into Build with the parsed root. Build reads tracks first, because the default length, the
 * event time limits and the root-motion checks all depend on them. Keys does the shared work of
 * reading timed keys for positions and both rotation forms. Nothing is kept between loads.
 */
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>Builds <see cref="AnimationClip"/>s from content files (content/animations/&lt;Name&gt;.json; see content/README-animation.md).</summary>
public static class AnimationClipLoader
{
    public const string Folder = "animations";

    /// <summary>Reads a clip file; bad content throws a <see cref="ContentException"/> naming the file and field.</summary>
    public static AnimationClip Load(string name, string json, string? fileLabel = null) =>
        AnimationJson.Read(json, fileLabel ?? $"{Folder}/{name}.json", (r, root) => Build(r, root, name));

    static AnimationClip Build(AnimationJson r, JsonElement root, string name)
    {
        r.OnlyFields(root, "", "length", "loop", "rootMotionBone", "rootMotionY", "tracks", "events");
        var tracks = new List<BoneTrack>();
        var bones = new HashSet<string>(StringComparer.Ordinal);
        // Latest key time over the tracks read so far. It stays 0 when no key lies later, and
        // serves both as the default length and as its lower limit.
        var lastKey = 0f;
        foreach (var (item, path) in r.Items(root, "", "tracks", required: true))
        {
            r.OnlyFields(item, path, "bone", "position", "rotation", "quaternion");
            var bone = r.String(item, path, "bone");
            if (!bones.Add(bone)) throw r.Fail(AnimationJson.Join(path, "bone"), $"\"{bone}\" already has a track");
            var positions = Keys(r, item, path, "position", 4, "[time, x, y, z]", v => new Vector3(v[1], v[2], v[3]));
            if (r.Has(item, "rotation") && r.Has(item, "quaternion"))
                throw r.Fail(path, "give \"rotation\" (Euler degrees) or \"quaternion\", not both");
            // With neither field present, the Euler branch runs and its result may be empty, which
            // suits a track that only moves. Quaternions are normalized as they are read, so keys
            // need not have unit length in the file.
            var rotations = r.Has(item, "quaternion")
                ? Keys(r, item, path, "quaternion", 5, "[time, x, y, z, w]", v => Unit(r, AnimationJson.Join(path, "quaternion"), new Quaternion(v[1], v[2], v[3], v[4])))
                : Keys(r, item, path, "rotation", 4, "[time, x, y, z] in degrees", v => Quaternion.Euler(v[1], v[2], v[3]));
            if (positions.Count == 0 && rotations.Count == 0) throw r.Fail(path, "a track needs position or rotation keys");
            var track = new BoneTrack(bone, positions, rotations);
            lastKey = Math.Max(lastKey, track.LastKeyTime);
            tracks.Add(track);
        }

        var length = r.Number(root, "", "length", lastKey);
        if (length < 0f) throw r.Fail("length", "must be 0 or more seconds");
        // A clip may outlast its keys but not cut them off: keys up to 1.5s allow a length of 2
        // but not 1.2.
        if (lastKey > length) throw r.Fail("length", $"is {length}s but keys run to {lastKey}s");

        var events = new List<AnimationEvent>();
        foreach (var (item, path) in r.Items(root, "", "events"))
        {
            r.OnlyFields(item, path, "time", "function", "string", "float", "int");
            // NaN marks an absent time, since 0 is a valid moment for an event.
            var time = r.Number(item, path, "time", float.NaN);
            if (float.IsNaN(time)) throw r.Fail(AnimationJson.Join(path, "time"), "missing");
            if (time < 0f || time > length) throw r.Fail(AnimationJson.Join(path, "time"), $"{time}s lies outside the clip (0 to {length}s)");
            var function = r.String(item, path, "function");
            var given = (r.Has(item, "string") ? 1 : 0) + (r.Has(item, "float") ? 1 : 0) + (r.Has(item, "int") ? 1 : 0);
            if (given > 1) throw r.Fail(path, "an event takes at most one argument (\"string\", \"float\" or \"int\")");
            AnimationEvent e;
            if (r.Has(item, "string")) e = AnimationEvent.WithString(time, function, r.OptionalString(item, path, "string") ?? "");
            else if (r.Has(item, "float")) e = AnimationEvent.WithFloat(time, function, r.Number(item, path, "float", 0f));
            else if (r.Has(item, "int")) e = AnimationEvent.WithInt(time, function, r.Integer(item.GetProperty("int"), AnimationJson.Join(path, "int")));
            else e = new AnimationEvent(time, function);
            // Events keep file order here; the clip's constructor sorts them by time and keeps
            // that order for ties.
            events.Add(e);
        }

        var rootBone = r.OptionalString(root, "", "rootMotionBone");
        // The clip's constructor would refuse these root bones too, but with an ArgumentException;
        // checking here reports the content field instead.
        if (rootBone is not null && !bones.Contains(rootBone)) throw r.Fail("rootMotionBone", $"\"{rootBone}\" has no track");
        if (rootBone is not null && tracks.Find(t => t.path == rootBone) is { hasPosition: false })
            throw r.Fail("rootMotionBone", $"\"{rootBone}\" has no position keys");

        return new AnimationClip(name, length, r.Bool(root, "", "loop", false), tracks, events, rootBone, r.Bool(root, "", "rootMotionY", false));
    }

    /// <summary>
    /// Each item holds its time in v[0] and the value from v[1] on, which make converts. Times must
    /// strictly increase, so 0, 0.5, 0.5 fails at the third key.
    /// </summary>
    static List<(float, T)> Keys<T>(AnimationJson r, JsonElement track, string path, string field, int count, string shape, Func<float[], T> make)
    {
        var keys = new List<(float, T)>();
        var previous = float.NegativeInfinity;
        foreach (var (item, keyPath) in r.Items(track, path, field))
        {
            var v = r.Numbers(item, keyPath, count, shape);
            if (v[0] < 0f) throw r.Fail(keyPath, "key times must be 0 or more");
            if (v[0] <= previous) throw r.Fail(keyPath, "key times must increase");
            previous = v[0];
            keys.Add((v[0], make(v)));
        }
        return keys;
    }

    static Quaternion Unit(AnimationJson r, string path, Quaternion q)
    {
        // The limit applies to the squared length, so anything shorter than 0.0001 is refused
        // before normalizing would divide by nearly zero. A value of (0, 0, 0, 2) passes and
        // becomes (0, 0, 0, 1).
        if (q.LengthSquared() < 1e-8f) throw r.Fail(path, "a rotation quaternion cannot be zero");
        return Quaternion.Normalize(q);
    }
}
