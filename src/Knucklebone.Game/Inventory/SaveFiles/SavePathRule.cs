namespace Knucklebone.Game;

/// <summary>
/// What an inventory's <c>savePath</c> may be: a plain file name in the data folder. Content is data, so it
/// must not be able to point a save anywhere else or at the files the game keeps there for itself.
/// </summary>
public static class SavePathRule
{
    public const int MaxLength = 100;

    /// <summary>The data folder's own files (the store, its backup, the log).</summary>
    static readonly string[] Reserved = ["store.json", "store.json.bak", "knucklebone.log", "knucklebone.log.old"];

    /// <summary>Null when <paramref name="savePath"/> is a usable file name, else what is wrong with it.</summary>
    public static string? Problem(string? savePath)
    {
        if (string.IsNullOrEmpty(savePath)) return "savePath is empty";
        if (savePath.Length > MaxLength) return $"savePath is longer than {MaxLength} characters";
        if (savePath is "." or ".." || savePath.Contains("..", StringComparison.Ordinal)) return $"savePath \"{savePath}\" may not contain \"..\"";
        foreach (var c in savePath)
            if (c is '/' or '\\' or ':' || char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
                return $"savePath \"{savePath}\" must be a plain file name (no folders, separators or control characters)";
        if (savePath[0] == '.' || char.IsWhiteSpace(savePath[0]) || char.IsWhiteSpace(savePath[^1]))
            return $"savePath \"{savePath}\" may not start with a dot or start or end with a space";
        foreach (var name in Reserved)
            if (string.Equals(savePath, name, StringComparison.OrdinalIgnoreCase) || savePath.StartsWith(name + ".", StringComparison.OrdinalIgnoreCase))
                return $"savePath \"{savePath}\" is the name of one of the game's own files";
        return null;
    }

    /// <summary>The file's full path in <paramref name="dataFolder"/>; the name must have passed <see cref="Problem"/>.</summary>
    public static string Join(string dataFolder, string savePath) => Path.Combine(dataFolder, savePath);
}
