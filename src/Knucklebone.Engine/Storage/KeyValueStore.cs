namespace Knucklebone.Engine;

/// <summary>
/// The game's persistent settings and progress: integers, floats and strings by key, kept in memory and
/// written to one JSON file by <see cref="Save"/> (atomically, so a crash never leaves half a file).
/// A key holds one kind at a time: setting it as another kind replaces it, and reading it as a kind it
/// does not hold gives the default. A file that cannot be read is moved aside, reported once as a warning,
/// and the store starts empty; opening a store never throws because of the file's contents.
/// Strings are Unicode text; an unpaired surrogate (not text) is saved as U+FFFD.
/// Not thread-safe: the game uses it from its main thread.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The file name the game uses inside its data folder.</summary>
    public const string DefaultFileName = "store.json";

    readonly Logger logger;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>Opens the store at <paramref name="filePath"/>, reading it when it exists.</summary>
    public KeyValueStore(string filePath, Logger logger) : this(filePath, logger, TimeProvider.System) { }

    internal KeyValueStore(string filePath, Logger logger, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(logger);
        FilePath = Path.GetFullPath(filePath);
        this.logger = logger;
        Load(clock);
    }

    /// <summary>Opens <see cref="DefaultFileName"/> in the data folder (see <see cref="DataFolder.Resolve"/>).</summary>
    public static KeyValueStore OpenInDataFolder(string? dataFolderOverride, Logger logger)
        => new(Path.Combine(DataFolder.Resolve(dataFolderOverride), DefaultFileName), logger);

    public string FilePath { get; }

    /// <summary>True when the store holds changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
        => ints.TryGetValue(Checked(key), out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => floats.TryGetValue(Checked(key), out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => strings.TryGetValue(Checked(key), out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(Checked(key), out var old) && old == value) return;
        ForgetOtherKinds(key, ints);
        ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        // Bitwise, so that -0 replaces 0 and NaN does not count as a change forever.
        if (floats.TryGetValue(Checked(key), out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        ForgetOtherKinds(key, floats);
        floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(Checked(key), out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        ForgetOtherKinds(key, strings);
        strings[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key)
        => ints.ContainsKey(Checked(key)) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (ints.Remove(Checked(key)) | floats.Remove(key) | strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count + floats.Count + strings.Count == 0) return;
        ints.Clear();
        floats.Clear();
        strings.Clear();
        IsDirty = true;
    }

    /// <summary>A copy of everything the store holds now, for reports and replays; later changes do not reach it.</summary>
    public StoreSnapshot Snapshot() => new(SortedCopy(ints), SortedCopy(floats), SortedCopy(strings));

    /// <summary>
    /// Writes the whole store to <see cref="FilePath"/> when it has unsaved changes. A failed write is logged
    /// as an error naming the file and returns false; the changes stay in memory for the next attempt.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        var document = new StoreDocument
        {
            Format = StoreDocument.FormatName,
            Version = StoreDocument.CurrentVersion,
            Ints = SortedCopy(ints),
            Floats = SortedCopy(floats),
            Strings = SortedCopy(strings),
        };
        try
        {
            AtomicFile.WriteAllBytes(FilePath, document.ToUtf8());
        }
        catch (IOException ex)
        {
            logger.Error($"Could not save the key-value store: {ex.Message}");
            return false;
        }
        IsDirty = false;
        return true;
    }

    void Load(TimeProvider clock)
    {
        foreach (var leftover in AtomicFile.DeleteLeftovers(FilePath))
            logger.Info($"Removed '{leftover}', left over from an interrupted save.");

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(clock, $"it could not be read ({ex.Message})");
            return;
        }

        var document = StoreDocument.Parse(bytes, out var reason);
        if (document is null)
        {
            SetAside(clock, reason);
            return;
        }

        Fill(ints, document.Ints);
        Fill(floats, document.Floats);
        Fill(strings, document.Strings);
    }

    void SetAside(TimeProvider clock, string reason)
    {
        // What is on disk no longer matches the (empty) store, so the next Save must write even without changes.
        IsDirty = true;
        try
        {
            var aside = CorruptFile.MoveAside(FilePath, clock.GetUtcNow());
            logger.Warning($"The key-value store '{FilePath}' was unusable: {reason}. Moved it to '{aside}' and started with an empty store.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"The key-value store '{FilePath}' was unusable: {reason}. Could not move it aside ({ex.Message}); started with an empty store, the next save replaces the file.");
        }
    }

    void ForgetOtherKinds<T>(string key, Dictionary<string, T> keep)
    {
        if (!ReferenceEquals(keep, ints)) ints.Remove(key);
        if (!ReferenceEquals(keep, floats)) floats.Remove(key);
        if (!ReferenceEquals(keep, strings)) strings.Remove(key);
    }

    static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // Sorted so that saving the same values gives the same file, whatever order they were set in.
    static Dictionary<string, T> SortedCopy<T>(Dictionary<string, T> source)
    {
        var copy = new Dictionary<string, T>(source.Count, StringComparer.Ordinal);
        foreach (var key in source.Keys.Order(StringComparer.Ordinal)) copy[key] = source[key];
        return copy;
    }

    static void Fill<T>(Dictionary<string, T> target, Dictionary<string, T>? source)
    {
        if (source is null) return;
        foreach (var (key, value) in source) target[key] = value;
    }
}

/// <summary>The contents of a <see cref="KeyValueStore"/> at one moment, each kind's keys in ordinal order.</summary>
public sealed class StoreSnapshot
{
    public static readonly StoreSnapshot Empty = new(new Dictionary<string, int>(), new Dictionary<string, float>(), new Dictionary<string, string>());

    public StoreSnapshot(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float> floats, IReadOnlyDictionary<string, string> strings)
    {
        Ints = ints;
        Floats = floats;
        Strings = strings;
    }

    public IReadOnlyDictionary<string, int> Ints { get; }
    public IReadOnlyDictionary<string, float> Floats { get; }
    public IReadOnlyDictionary<string, string> Strings { get; }

    public int Count => Ints.Count + Floats.Count + Strings.Count;

    /// <summary>Same keys with the same values; floats compare bit for bit, as the store does.</summary>
    public bool SameAs(StoreSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Same(Ints, other.Ints, (a, b) => a == b)
            && Same(Floats, other.Floats, (a, b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b))
            && Same(Strings, other.Strings, (a, b) => string.Equals(a, b, StringComparison.Ordinal));
    }

    /// <summary>Writes every entry into <paramref name="store"/> (other keys there stay).</summary>
    public void CopyTo(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var (key, value) in Ints) store.SetInt(key, value);
        foreach (var (key, value) in Floats) store.SetFloat(key, value);
        foreach (var (key, value) in Strings) store.SetString(key, value);
    }

    static bool Same<T>(IReadOnlyDictionary<string, T> a, IReadOnlyDictionary<string, T> b, Func<T, T, bool> equal)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || !equal(value, other)) return false;
        return true;
    }
}
