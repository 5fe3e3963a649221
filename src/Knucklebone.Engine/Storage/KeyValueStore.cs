namespace Knucklebone.Engine;

/// <summary>
/// The game's persistent settings and progress: integers, floats and strings by key, kept in memory and
/// written to one JSON file by <see cref="Save"/> (atomically, so a crash never leaves half a file).
/// A key holds one kind at a time: setting it as another kind replaces it, and reading it as a kind it
/// does not hold gives the default.
/// <para>
/// The file carries a checksum of its values, and every save first keeps the file it replaces as
/// <c>store.json.bak</c>. A file that is damaged (or is no regular file, or is far too large) is moved aside
/// and the store falls back to that previous save, with one warning; only when both are unusable does it
/// start empty. Opening a store never throws because of the files' contents.
/// </para>
/// Strings and keys are Unicode text; an unpaired surrogate (not text) is stored as U+FFFD.
/// Not thread-safe: the game uses it from its main thread.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The file name the game uses inside its data folder.</summary>
    public const string DefaultFileName = "store.json";

    /// <summary>Added to the file's name for the previous save kept beside it.</summary>
    public const string BackupSuffix = ".bak";

    readonly Logger logger;
    readonly StoreContents contents = new();
    readonly Dictionary<string, int> ints;
    readonly Dictionary<string, float> floats;
    readonly Dictionary<string, string> strings;
    readonly bool saving;
    byte[]? lastGoodFile;
    bool saveFailureReported;

    /// <summary>Opens the store at <paramref name="filePath"/>, reading it when it exists.</summary>
    public KeyValueStore(string filePath, Logger logger) : this(filePath, logger, TimeProvider.System) { }

    /// <summary>
    /// With <paramref name="saving"/> false the store reads its file (or the previous save) but never writes,
    /// moves or deletes anything: <see cref="Save"/> keeps the values in memory only.
    /// </summary>
    public KeyValueStore(string filePath, Logger logger, bool saving) : this(filePath, logger, TimeProvider.System, saving) { }

    internal KeyValueStore(string filePath, Logger logger, TimeProvider clock, bool saving = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(logger);
        FilePath = Path.GetFullPath(filePath);
        this.logger = logger;
        this.saving = saving;
        ints = contents.Ints;
        floats = contents.Floats;
        strings = contents.Strings;
        Load(clock);
    }

    /// <summary>Opens <see cref="DefaultFileName"/> in the data folder (see <see cref="DataFolder.Resolve"/>).</summary>
    public static KeyValueStore OpenInDataFolder(string? dataFolderOverride, Logger logger)
        => new(Path.Combine(DataFolder.Resolve(dataFolderOverride), DefaultFileName), logger);

    public string FilePath { get; }

    /// <summary>The previous save, kept beside <see cref="FilePath"/> to fall back to when the file is damaged.</summary>
    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>False when the store was opened not to write (the game's --no-save).</summary>
    public bool SavesToDisk => saving;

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
        key = Checked(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ForgetOtherKinds(key, ints);
        ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        key = Checked(key);
        // Bitwise, so that -0 replaces 0 and NaN does not count as a change forever.
        if (floats.TryGetValue(key, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        ForgetOtherKinds(key, floats);
        floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        key = Checked(key);
        ArgumentNullException.ThrowIfNull(value);
        value = StoreText.Clean(value);
        if (strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        ForgetOtherKinds(key, strings);
        strings[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => contents.HasKey(Checked(key));

    public void DeleteKey(string key)
    {
        key = Checked(key);
        if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (contents.Count == 0) return;
        ints.Clear();
        floats.Clear();
        strings.Clear();
        IsDirty = true;
    }

    /// <summary>A copy of everything the store holds now, for reports and replays; later changes do not reach it.</summary>
    public StoreSnapshot Snapshot() => new(SortedCopy(ints), SortedCopy(floats), SortedCopy(strings));

    /// <summary>
    /// Writes the whole store to <see cref="FilePath"/> when it has unsaved changes, after keeping the file it
    /// replaces as <see cref="BackupPath"/>. A failed write returns false and keeps the changes in memory for
    /// the next attempt; it is logged as an error naming the file once, not again until a save succeeds.
    /// A store opened without saving returns true and writes nothing.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        if (!saving)
        {
            IsDirty = false;
            return true;
        }
        var file = StoreFileWriter.ToUtf8(contents);
        if (file.Length > StoreFormat.MaxFileBytes)
            return SaveFailed($"the store has grown to {file.Length} bytes, more than the {StoreFormat.MaxFileBytes} it reads back; '{FilePath}' was left as it was");
        try
        {
            KeepPreviousSave();
            AtomicFile.WriteAllBytes(FilePath, file);
        }
        catch (IOException ex)
        {
            return SaveFailed(ex.Message);
        }
        lastGoodFile = file;
        IsDirty = false;
        saveFailureReported = false;
        return true;
    }

    // The backup always holds the save before the one on disk, so a store with no good file to replace
    // (a fresh start, or one whose files were both unusable) removes an older backup instead of keeping it.
    void KeepPreviousSave()
    {
        if (lastGoodFile is not null)
        {
            AtomicFile.WriteAllBytes(BackupPath, lastGoodFile);
            return;
        }
        try
        {
            if (FileKind.Of(BackupPath) is FileKindValue.Regular or FileKindValue.Unknown) File.Delete(BackupPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Could not remove the outdated previous save '{BackupPath}': {ex.Message}", ex);
        }
    }

    bool SaveFailed(string reason)
    {
        if (!saveFailureReported) logger.Error($"Could not save the key-value store: {reason}");
        saveFailureReported = true;
        return false;
    }

    void Load(TimeProvider clock)
    {
        if (saving)
        {
            foreach (var leftover in AtomicFile.DeleteLeftovers(FilePath))
                logger.Info($"Removed '{leftover}', left over from an interrupted save.");
            foreach (var leftover in AtomicFile.DeleteLeftovers(BackupPath))
                logger.Info($"Removed '{leftover}', left over from an interrupted save.");
        }

        var main = ReadStoreFile(FilePath, out var mainContents, out var problem);
        if (main == SaveFileState.Read)
        {
            Adopt(mainContents!);
            return;
        }
        // A missing file is a fresh start (the player may have removed it on purpose): the backup stays unused.
        if (main == SaveFileState.Missing) return;

        // What is on disk no longer matches the store, so the next Save must write even without changes.
        IsDirty = true;
        var mainAside = MoveAside(FilePath, clock);
        var backup = ReadStoreFile(BackupPath, out var backupContents, out var backupProblem);
        if (backup == SaveFileState.Read)
        {
            Adopt(backupContents!);
            logger.Warning($"The key-value store '{FilePath}' was unusable: {problem}. {mainAside} Went back to the previous save '{BackupPath}'.");
            return;
        }
        lastGoodFile = null;
        var backupNote = backup == SaveFileState.Missing
            ? "There is no previous save"
            : $"The previous save '{BackupPath}' was unusable too ({backupProblem}). {MoveAside(BackupPath, clock)}";
        logger.Warning($"The key-value store '{FilePath}' was unusable: {problem}. {mainAside} {backupNote}; started with an empty store.");
    }

    SaveFileState ReadStoreFile(string path, out StoreContents? read, out string problem)
    {
        read = null;
        var file = SaveFileReader.Read(path, StoreFormat.MaxFileBytes);
        problem = file.Problem;
        if (file.State != SaveFileState.Read) return file.State;
        read = StoreFileReader.Parse(file.Bytes, out problem);
        if (read is null) return SaveFileState.Unusable;
        lastGoodFile = file.Bytes;
        return SaveFileState.Read;
    }

    string MoveAside(string path, TimeProvider clock)
    {
        if (!saving) return "Left it in place (saving is off).";
        try
        {
            return $"Moved it to '{CorruptFile.MoveAside(path, clock.GetUtcNow())}'.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"Could not move it aside ({ex.Message}); the next save replaces it.";
        }
    }

    void Adopt(StoreContents read)
    {
        foreach (var (key, value) in read.Ints) ints[key] = value;
        foreach (var (key, value) in read.Floats) floats[key] = value;
        foreach (var (key, value) in read.Strings) strings[key] = value;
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
        return StoreText.Clean(key);
    }

    static Dictionary<string, T> SortedCopy<T>(Dictionary<string, T> source)
    {
        var copy = new Dictionary<string, T>(source.Count, StringComparer.Ordinal);
        foreach (var key in source.Keys.Order(StringComparer.Ordinal)) copy[key] = source[key];
        return copy;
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
