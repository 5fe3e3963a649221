namespace Knucklebone.Engine;

/// <summary>The values of a store file: integers, floats and strings by key, each key in at most one kind.</summary>
internal sealed class StoreContents
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    public int Count => Ints.Count + Floats.Count + Strings.Count;

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);
}

/// <summary>What the store file holds: the format name, the versions this game reads and the size it reads up to.</summary>
internal static class StoreFormat
{
    public const string FormatName = "knucklebone-store";

    /// <summary>Written today: the values and a checksum over them.</summary>
    public const int CurrentVersion = 2;

    /// <summary>The first files, without a checksum; players still have them, so they load as they are.</summary>
    public const int UncheckedVersion = 1;

    /// <summary>
    /// Far above any real store (a few kilobytes), low enough that a wrong file in its place cannot fill the memory.
    /// Saving refuses to write more than this, so everything saved can be read back.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public const string ChecksumPrefix = "sha256:";
}
