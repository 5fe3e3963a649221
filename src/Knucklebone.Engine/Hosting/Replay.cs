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
/// <para>
/// "frames" comes last, so a file can be played while it is read (<see cref="ReplayReader"/>); a field is given
/// once, and sizes beyond what devices give are refused (<see cref="ReplayLimits"/>).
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

    /// <summary>
    /// Reads a whole replay file into memory (tests and tools; the game plays files through a
    /// <see cref="ReplayReader"/>, a frame at a time). Throws <see cref="ReplayFileException"/> saying what is wrong.
    /// </summary>
    public static Replay Load(string path)
    {
        using var reader = ReplayReader.Open(path);
        return ReadAll(reader);
    }

    /// <summary>Reads a replay from its file contents; <paramref name="source"/> names it in errors.</summary>
    public static Replay Parse(ReadOnlySpan<byte> utf8, string source)
    {
        using var reader = ReplayReader.Read(new MemoryStream(utf8.ToArray(), writable: false), source);
        return ReadAll(reader);
    }

    static Replay ReadAll(ReplayReader reader)
    {
        var frames = new List<ReplayFrame>(reader.FrameCount is { } count ? Math.Min(count, 1 << 16) : 16);
        while (reader.TryRead(out var frame)) frames.Add(frame);
        return new Replay(reader.Seed, reader.Scene, reader.StartStore, frames, reader.LaunchOptions);
    }
}
