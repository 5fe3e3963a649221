using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Knucklebone.Engine;

/// <summary>
/// A recorded session: the seed and scene it started with, the key-value store as it was at the start,
/// and every frame's real frame time and device state. Stepping a fresh engine with the same seed, scene
/// and store through these frames gives the same game.
/// <para>
/// The file is JSON: <c>"format": "knucklebone-replay"</c>, <c>"version"</c>, <c>"seed"</c>, <c>"scene"</c>,
/// <c>"launch"</c> (other start options that change the game, by name), <c>"store"</c> (ints, floats, strings), <c>"frameCount"</c> and <c>"frames"</c>, one frame a line. A frame holds
/// <c>"dt"</c> and only the fields that changed since the frame before (the first against a fresh
/// <see cref="InputFrame"/>): <c>"keys"</c> (every key and button held, by name), <c>"axes"</c> (gamepad axes that
/// are not 0), <c>"mouse"</c>, <c>"scroll"</c>, <c>"mousePresent"</c>, <c>"touchSupported"</c>, <c>"gamepad"</c>,
/// <c>"gamepadName"</c>, <c>"screen"</c>, <c>"focused"</c> and <c>"touches"</c> (id, x, y). Pixels have the origin at the bottom left.
/// <c>"edges"</c> lists, in order, the keys and buttons that went down ("+J") or up ("-J") since the frame
/// before, so a tap inside one frame survives although the held keys did not change. Version 1 files have no
/// edges: there each change of the held keys stands for one edge, as they were played then.
/// </para>
/// </summary>
public sealed class Replay
{
    public const string FormatName = "knucklebone-replay";
    public const int CurrentVersion = 2;

    static readonly JsonSerializerOptions Options = new()
    {
        // Gamepad names and store strings stay readable; the file never goes into a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // NaN and infinities are legal store values; JSON has no literal for them, so they travel as "NaN" etc.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = ReplayJsonContext.Default,
    };

    readonly List<ReplayFrame> frames;

    public Replay(int seed, string scene, StoreSnapshot startStore, IEnumerable<ReplayFrame> frames, IReadOnlyDictionary<string, string>? launchOptions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        ArgumentNullException.ThrowIfNull(startStore);
        ArgumentNullException.ThrowIfNull(frames);
        Seed = seed;
        Scene = scene;
        StartStore = startStore;
        var launch = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in launchOptions ?? new Dictionary<string, string>())
            launch[name] = value ?? throw new ArgumentException($"Launch option \"{name}\" has no value.", nameof(launchOptions));
        LaunchOptions = launch;
        this.frames = frames.ToList();
    }

    public int Seed { get; }

    /// <summary>The scene the session started in, by name.</summary>
    public string Scene { get; }

    /// <summary>The key-value store when the session started (progress and settings change what the game does).</summary>
    public StoreSnapshot StartStore { get; }

    /// <summary>How the program was started besides seed and scene, where that changes the game (for example "touch": "true").</summary>
    public IReadOnlyDictionary<string, string> LaunchOptions { get; }

    public IReadOnlyList<ReplayFrame> Frames => frames;

    // ---- writing ----

    /// <summary>Writes the replay to <paramref name="path"/> atomically. Throws an IOException naming the path.</summary>
    public void Save(string path) => AtomicFile.WriteAllBytes(path, ToUtf8());

    public byte[] ToUtf8()
    {
        var text = new StringBuilder();
        text.Append("{\n");
        Field(text, "format", JsonSerializer.Serialize(FormatName, TypeInfo<string>()));
        Field(text, "version", CurrentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Field(text, "seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Field(text, "scene", JsonSerializer.Serialize(Scene, TypeInfo<string>()));
        if (LaunchOptions.Count > 0) Field(text, "launch", JsonSerializer.Serialize(new Dictionary<string, string>(LaunchOptions), TypeInfo<Dictionary<string, string>>()));
        Field(text, "store", JsonSerializer.Serialize(StoreDocumentOf(StartStore), TypeInfo<ReplayStoreDocument>()));
        Field(text, "frameCount", frames.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        text.Append("  \"frames\": [");
        var previous = ReplayFrame.Initial;
        for (var i = 0; i < frames.Count; i++)
        {
            text.Append(i == 0 ? "\n    " : ",\n    ");
            text.Append(JsonSerializer.Serialize(Encode(frames[i], previous), TypeInfo<ReplayFrameDocument>()));
            previous = frames[i];
        }
        text.Append(frames.Count == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    static void Field(StringBuilder text, string name, string json) => text.Append("  \"").Append(name).Append("\": ").Append(json).Append(",\n");

    static ReplayStoreDocument StoreDocumentOf(StoreSnapshot store) => new()
    {
        Ints = new Dictionary<string, int>(store.Ints),
        Floats = new Dictionary<string, float>(store.Floats),
        Strings = new Dictionary<string, string>(store.Strings),
    };

    static ReplayFrameDocument Encode(ReplayFrame f, ReplayFrame before)
    {
        var d = new ReplayFrameDocument { Dt = f.deltaTime };
        if (!f.heldKeys.AsSpan().SequenceEqual(before.heldKeys)) d.Keys = f.heldKeys.Select(k => k.ToString()).ToArray();
        if (!f.axes.AsSpan().SequenceEqual(before.axes))
        {
            d.Axes = new Dictionary<string, float>();
            for (var i = 0; i < f.axes.Length; i++)
                if (f.axes[i] != 0f) d.Axes[((GamepadAxis)i).ToString()] = f.axes[i];
        }
        if (f.mousePosition != before.mousePosition) d.Mouse = [f.mousePosition.X, f.mousePosition.Y];
        if (f.mouseScrollDelta != before.mouseScrollDelta) d.Scroll = [f.mouseScrollDelta.X, f.mouseScrollDelta.Y];
        if (f.edges.Length > 0) d.Edges = f.edges.Select(e => e.ToString()).ToArray();
        if (f.focused != before.focused) d.Focused = f.focused;
        if (f.mousePresent != before.mousePresent) d.MousePresent = f.mousePresent;
        if (f.touchSupported != before.touchSupported) d.TouchSupported = f.touchSupported;
        if (f.gamepadConnected != before.gamepadConnected) d.Gamepad = f.gamepadConnected;
        if (!string.Equals(f.gamepadName, before.gamepadName, StringComparison.Ordinal)) d.GamepadName = f.gamepadName;
        if (f.screenWidth != before.screenWidth || f.screenHeight != before.screenHeight) d.Screen = [f.screenWidth, f.screenHeight];
        if (!f.touches.AsSpan().SequenceEqual(before.touches))
            d.Touches = f.touches.Select(t => new ReplayTouchDocument { Id = t.fingerId, X = t.position.X, Y = t.position.Y }).ToArray();
        return d;
    }

    // ---- reading ----

    /// <summary>Reads a replay file. Throws <see cref="ReplayFileException"/> saying what is wrong with it.</summary>
    public static Replay Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayFileException(fullPath, "there is no such file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException(fullPath, $"it could not be read ({ex.Message})", ex);
        }
        return Parse(bytes, fullPath);
    }

    /// <summary>Reads a replay from its file contents; <paramref name="source"/> names it in errors.</summary>
    public static Replay Parse(ReadOnlySpan<byte> utf8, string source)
    {
        if (utf8.IsEmpty) throw new ReplayFileException(source, "the file is empty");
        ReplayDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(utf8, TypeInfo<ReplayDocument>());
        }
        catch (JsonException ex)
        {
            throw new ReplayFileException(source, $"it is not a readable replay ({ex.Message})", ex);
        }
        if (document is null) throw new ReplayFileException(source, "it holds no replay");
        if (document.Format != FormatName) throw new ReplayFileException(source, $"it is not a {FormatName} file");
        if (document.Version is not { } version) throw new ReplayFileException(source, "it has no \"version\"");
        if (version > CurrentVersion)
            throw new ReplayFileException(source, $"it was written by a newer version of the game (format version {version}; this one reads up to {CurrentVersion})");
        if (version < 1) throw new ReplayFileException(source, $"format version {version} does not exist");
        if (document.Seed is not { } seed) throw new ReplayFileException(source, "it has no \"seed\"");
        if (string.IsNullOrEmpty(document.Scene)) throw new ReplayFileException(source, "it names no \"scene\"");
        if (document.Frames is null) throw new ReplayFileException(source, "it has no \"frames\"");
        if (document.FrameCount is { } count && count != document.Frames.Count)
            throw new ReplayFileException(source, $"it says it holds {count} frames but holds {document.Frames.Count}");

        if (document.Launch is not null)
            foreach (var (name, value) in document.Launch)
                if (value is null) throw new ReplayFileException(source, $"launch option \"{name}\" has no value");

        var store = document.Store is null
            ? StoreSnapshot.Empty
            : new StoreSnapshot(
                document.Store.Ints ?? new Dictionary<string, int>(),
                document.Store.Floats ?? new Dictionary<string, float>(),
                document.Store.Strings ?? new Dictionary<string, string>());

        var frames = new List<ReplayFrame>(document.Frames.Count);
        var previous = ReplayFrame.Initial;
        for (var i = 0; i < document.Frames.Count; i++)
        {
            var entry = document.Frames[i] ?? throw new ReplayFileException(source, $"frame {i} is null");
            try
            {
                previous = Decode(entry, previous);
            }
            catch (FormatException ex)
            {
                throw new ReplayFileException(source, $"frame {i}: {ex.Message}");
            }
            frames.Add(previous);
        }
        return new Replay(seed, document.Scene, store, frames, document.Launch);
    }

    static ReplayFrame Decode(ReplayFrameDocument d, ReplayFrame before)
    {
        if (d.Dt is not { } dt) throw new FormatException("it has no \"dt\"");
        if (!float.IsFinite(dt) || dt < 0f) throw new FormatException($"\"dt\" must be 0 or more seconds, not {dt}");

        var keys = d.Keys is null ? before.heldKeys : DecodeKeys(d.Keys);
        var edges = d.Edges is null ? ReplayFrame.EdgesBetween(before.heldKeys, keys) : DecodeEdges(d.Edges, before.heldKeys, keys);
        var axes = d.Axes is null ? before.axes : DecodeAxes(d.Axes);
        var mouse = d.Mouse is null ? before.mousePosition : Pair(d.Mouse, "mouse");
        var scroll = d.Scroll is null ? before.mouseScrollDelta : Pair(d.Scroll, "scroll");
        var screenWidth = before.screenWidth;
        var screenHeight = before.screenHeight;
        if (d.Screen is not null)
        {
            if (d.Screen.Length != 2 || d.Screen[0] < 1 || d.Screen[1] < 1)
                throw new FormatException("\"screen\" must be [width, height] in pixels, both 1 or more");
            screenWidth = d.Screen[0];
            screenHeight = d.Screen[1];
        }
        var touches = d.Touches is null ? before.touches : DecodeTouches(d.Touches);
        return new ReplayFrame(dt, keys, axes, mouse, scroll,
            d.MousePresent ?? before.mousePresent, d.TouchSupported ?? before.touchSupported,
            d.Gamepad ?? before.gamepadConnected, d.GamepadName ?? before.gamepadName,
            screenWidth, screenHeight, touches, edges, d.Focused ?? before.focused);
    }

    /// <summary>Reads "+J"/"-J" edges and checks they lead from the keys held before to the keys held now.</summary>
    static KeyEdge[] DecodeEdges(string[] names, KeyCode[] before, KeyCode[] after)
    {
        var held = new HashSet<KeyCode>(before);
        var edges = new KeyEdge[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (name is null || name.Length < 2 || (name[0] != '+' && name[0] != '-'))
                throw new FormatException($"\"{name}\" in \"edges\" is not \"+KEY\" or \"-KEY\"");
            var keyName = name[1..];
            if (!Enum.TryParse<KeyCode>(keyName, ignoreCase: false, out var key) || key == KeyCode.None || Enum.GetName(key) != keyName)
                throw new FormatException($"\"{keyName}\" in \"edges\" is not a key");
            var down = name[0] == '+';
            if (down ? !held.Add(key) : !held.Remove(key))
                throw new FormatException($"\"{name}\" in \"edges\": {keyName} is already {(down ? "down" : "up")}");
            edges[i] = new KeyEdge(key, down);
        }
        if (held.Count != after.Length || !held.SetEquals(after))
            throw new FormatException("\"edges\" do not lead to the keys held in this frame");
        return edges;
    }

    static KeyCode[] DecodeKeys(string[] names)
    {
        var keys = new KeyCode[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (name is null || !Enum.TryParse<KeyCode>(name, ignoreCase: false, out var key) || key == KeyCode.None || Enum.GetName(key) != name)
                throw new FormatException($"\"{name}\" in \"keys\" is not a key");
            if (Array.IndexOf(keys, key, 0, i) >= 0) throw new FormatException($"\"{name}\" is listed twice in \"keys\"");
            keys[i] = key;
        }
        Array.Sort(keys);
        return keys;
    }

    static float[] DecodeAxes(Dictionary<string, float> entries)
    {
        var axes = new float[ReplayFrame.AxesLength];
        foreach (var (name, value) in entries)
        {
            if (!Enum.TryParse<GamepadAxis>(name, ignoreCase: false, out var axis) || Enum.GetName(axis) != name)
                throw new FormatException($"\"{name}\" in \"axes\" is not a gamepad axis");
            if (!float.IsFinite(value) || value < -1f || value > 1f)
                throw new FormatException($"axis \"{name}\" must lie in [-1, 1], not {value}");
            axes[(int)axis] = value;
        }
        return axes;
    }

    static Vector2 Pair(float[] values, string field)
    {
        if (values.Length != 2 || !float.IsFinite(values[0]) || !float.IsFinite(values[1]))
            throw new FormatException($"\"{field}\" must be [x, y] with two finite numbers");
        return new Vector2(values[0], values[1]);
    }

    static TouchPoint[] DecodeTouches(ReplayTouchDocument[] entries)
    {
        var touches = new TouchPoint[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var t = entries[i] ?? throw new FormatException("a touch in \"touches\" is null");
            if (!float.IsFinite(t.X) || !float.IsFinite(t.Y)) throw new FormatException($"touch {t.Id} has no finite position");
            for (var j = 0; j < i; j++)
                if (touches[j].fingerId == t.Id) throw new FormatException($"finger {t.Id} is listed twice in \"touches\"");
            touches[i] = new TouchPoint(t.Id, new Vector2(t.X, t.Y));
        }
        return touches;
    }
}

/// <summary>A replay file that cannot be played, with the file and the reason in the message.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string path, string reason, Exception? inner = null)
        : base($"The replay '{path}' can't be played: {reason}.", inner)
    {
        FilePath = path;
        Reason = reason;
    }

    public string FilePath { get; }
    public string Reason { get; }
}
