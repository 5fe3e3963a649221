using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Reads a replay file as it is played: opening it reads everything before the frames (seed, scene, start
/// options, saved values, frame count), then <see cref="TryRead"/> reads one frame at a time, so a recording of
/// any length costs the memory of one frame. The frames must come last, as the game writes them.
/// <para>
/// Every fault in the file is a <see cref="ReplayFileException"/> of one line that names the field and its line;
/// a fault in a frame shows when that frame is read.
/// </para>
/// </summary>
public sealed class ReplayReader : IDisposable
{
    const int MaxFieldNameBytes = 64 * 1024;

    readonly ReplayJsonStream json;
    readonly Dictionary<string, string> launch = new(StringComparer.Ordinal);
    ReplayFrame previous = ReplayFrame.Initial;
    string? format;
    int? version;
    int? seed;
    string? scene;

    ReplayReader(Stream stream, string source)
    {
        json = new ReplayJsonStream(stream, source);
        try
        {
            ReadHeader();
        }
        catch (Exception ex)
        {
            json.Dispose();
            if (ex is IOException) throw new ReplayFileException(source, $"it could not be read ({ex.Message})", ex);
            throw;
        }
    }

    /// <summary>Opens a replay file and reads its header. Throws <see cref="ReplayFileException"/> saying what is wrong.</summary>
    public static ReplayReader Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        FileStream stream;
        try
        {
            if (Directory.Exists(fullPath)) throw new ReplayFileException(fullPath, "it is a folder, not a file");
            stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayFileException(fullPath, "there is no such file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException(fullPath, $"it could not be read ({ex.Message})", ex);
        }
        return new ReplayReader(stream, fullPath);
    }

    /// <summary>Reads a replay from <paramref name="stream"/> (which it then owns); <paramref name="source"/> names it in errors.</summary>
    public static ReplayReader Read(Stream stream, string source)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentException.ThrowIfNullOrEmpty(source);
        return new ReplayReader(stream, source);
    }

    /// <summary>The file, as errors name it.</summary>
    public string Source => json.Source;

    public int Version => version!.Value;

    public int Seed => seed!.Value;

    /// <summary>The scene the session started in, by name.</summary>
    public string Scene => scene!;

    public StoreSnapshot StartStore { get; private set; } = StoreSnapshot.Empty;

    /// <summary>How the program was started besides seed and scene, where that changes the game.</summary>
    public IReadOnlyDictionary<string, string> LaunchOptions => launch;

    /// <summary>The frames the file says it holds; null for a file that does not say (then it plays to its last frame).</summary>
    public int? FrameCount { get; private set; }

    /// <summary>The frames read so far.</summary>
    public int FramesRead { get; private set; }

    /// <summary>The bytes the reader holds to read from: about one frame's worth, whatever the file's length.</summary>
    internal int BufferBytes => json.BufferBytes;

    /// <summary>True once the last frame has been read (the reader looks one token ahead).</summary>
    public bool AtEnd { get; private set; }

    /// <summary>Reads the next frame; false after the last one. Throws <see cref="ReplayFileException"/> for a damaged frame.</summary>
    public bool TryRead(out ReplayFrame frame)
    {
        if (AtEnd)
        {
            frame = null!;
            return false;
        }
        var path = ReplayPath.Frame(FramesRead);
        try
        {
            var bytes = json.NextValue(path, ReplayLimits.MaxFrameBytes, out var line);
            var reader = new ReplayValueReader(bytes, line, Source);
            frame = ReplayFrameDecoder.Decode(ref reader, previous, FramesRead);
            previous = frame;
            FramesRead++;
            LookAhead();
            return true;
        }
        catch (IOException ex)
        {
            throw new ReplayFileException(Source, $"it could not be read ({ex.Message})", ex);
        }
    }

    void ReadHeader()
    {
        var type = json.NextToken(ReplayPath.Of("the file"), MaxFieldNameBytes, out var line, out _);
        if (type == JsonTokenType.None) throw new ReplayFileException(Source, json.Empty ? "the file is empty" : "it holds nothing but blank space");
        if (type != JsonTokenType.StartObject) throw json.Fail(line, $"it is not a replay: a replay is an object {{…}}, not {Kind(type)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            type = json.NextToken(ReplayPath.Of("the replay's fields"), MaxFieldNameBytes, out line, out var name);
            if (type == JsonTokenType.EndObject)
            {
                CheckHeader();
                throw new ReplayFileException(Source, "it has no \"frames\"");
            }
            if (!seen.Add(name!)) throw json.Fail(ReplayPath.Of(name!), line, "is given twice");
            if (name == "frames")
            {
                CheckHeader();
                StartFrames();
                return;
            }
            var field = ReplayPath.Of(name!);
            var value = json.NextValue(field, ReplayLimits.MaxHeaderFieldBytes, out var valueLine);
            var reader = new ReplayValueReader(value, valueLine, Source);
            ReadHeaderField(ref reader, name!, field);
        }
    }

    void ReadHeaderField(ref ReplayValueReader r, string name, ReplayPath path)
    {
        switch (name)
        {
            case "format":
                format = r.IsNull ? null : r.Text(path, "a text", 64);
                if (format != Replay.FormatName) throw new ReplayFileException(Source, $"it is not a {Replay.FormatName} file");
                break;
            case "version":
                version = r.Int(path, "a format version", 0);
                if (version > Replay.CurrentVersion)
                    throw new ReplayFileException(Source, $"it was written by a newer version of the game (format version {version}; this one reads up to {Replay.CurrentVersion})");
                if (version < 1) throw new ReplayFileException(Source, $"format version {version} does not exist");
                break;
            case "seed":
                seed = r.Int(path, "a whole number");
                break;
            case "scene":
                scene = r.IsNull ? null : r.Text(path, "a scene name", 256);
                break;
            case "launch":
                if (!r.IsNull) ReadLaunch(ref r, path);
                break;
            case "store":
                if (!r.IsNull) StartStore = ReplayStoreDecoder.Decode(ref r, path);
                break;
            case "frameCount":
                FrameCount = r.IsNull ? null : r.Int(path, "a number of frames", 0);
                break;
            default:
                if (format is null) throw new ReplayFileException(Source, $"it is not a {Replay.FormatName} file");
                throw r.Fail(path, "is not a field a replay has");
        }
    }

    void ReadLaunch(ref ReplayValueReader r, ReplayPath path)
    {
        r.EnterObject(path, "an object of start options {\"touch\": \"true\"}");
        while (r.NextField(path) is { } option)
        {
            var at = path.Member(option);
            if (launch.ContainsKey(option)) throw r.Fail(at, "is given twice");
            if (r.IsNull) throw new ReplayFileException(Source, $"launch option \"{ReplayText.Shown(option)}\" has no value");
            launch[option] = r.Text(at, "a text", 1024);
        }
    }

    void CheckHeader()
    {
        if (format is null) throw new ReplayFileException(Source, $"it is not a {Replay.FormatName} file");
        if (version is null) throw new ReplayFileException(Source, "it has no \"version\"");
        if (seed is null) throw new ReplayFileException(Source, "it has no \"seed\"");
        if (string.IsNullOrEmpty(scene)) throw new ReplayFileException(Source, "it names no \"scene\"");
    }

    void StartFrames()
    {
        var path = ReplayPath.Of("frames");
        var type = json.NextToken(path, MaxFieldNameBytes, out var line, out _);
        if (type != JsonTokenType.StartArray) throw json.Fail(line, $"\"frames\" must be a list of frames [{{\"dt\": …}}], not {Kind(type)}");
        LookAhead();
    }

    // After a frame: at the closing bracket, read the rest of the file now, so the last frame is known as the last.
    void LookAhead()
    {
        var path = ReplayPath.Frame(FramesRead);
        if (json.PeekToken(path, ReplayLimits.MaxFrameBytes, out _) != JsonTokenType.EndArray)
        {
            // A run stops after the frames the file says it holds, so more would never be seen otherwise.
            if (FrameCount is { } promised && FramesRead >= promised)
                throw new ReplayFileException(Source, $"it holds more frames than the {promised} it says (\"frameCount\")");
            return;
        }
        json.NextToken(path, ReplayLimits.MaxFrameBytes, out _, out _);
        var type = json.NextToken(ReplayPath.Of("the end of the replay"), MaxFieldNameBytes, out var line, out var name);
        if (type == JsonTokenType.PropertyName)
            throw json.Fail(line, $"\"{ReplayText.Shown(name!)}\" comes after \"frames\"; the frames must be the last part of a replay");
        json.ExpectEnd();
        if (FrameCount is { } count && count != FramesRead)
            throw new ReplayFileException(Source, $"it says it holds {count} frames but holds {FramesRead}");
        AtEnd = true;
    }

    static string Kind(JsonTokenType type) => type switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    public void Dispose() => json.Dispose();
}
