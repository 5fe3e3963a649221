/*
 * Covers the file helpers beneath the store: AtomicFile, which replaces a file as a whole and
 * clears up temp files, and DataFolder, which picks the save folder and creates it. Environment
 * variables are passed in as a lookup over a dictionary, so the folder tests do not depend on the
 * machine's own settings. The last test starts an engine to show that the clean-up runs there too.
 */
namespace Knucklebone.Engine.Tests;

public sealed class StorageFilesTests : IDisposable
{
    readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AtomicFile_replaces_the_whole_file_and_leaves_no_temp_behind()
    {
        var path = folder.File("settings.json");
        // The old text is much longer than the new one, so writing over it in place without
        // truncating would leave a tail of it behind.
        File.WriteAllText(path, new string('o', 10_000));

        AtomicFile.WriteAllText(path, "new ✓");
        Assert.Equal("new ✓", File.ReadAllText(path));
        Assert.Equal([0x6e, 0x65, 0x77], File.ReadAllBytes(path)[..3]); // no byte order mark

        // Neither "sub" nor "dir" exists, so the write has to create both.
        AtomicFile.WriteAllBytes(folder.File("sub/dir/blob.bin"), new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(folder.File("sub/dir/blob.bin")));
        Assert.Equal(["settings.json"], folder.FileNames());
    }

    [Fact]
    public void AtomicFile_failure_names_the_path_keeps_the_target_and_cleans_up()
    {
        var target = folder.File("a-folder");
        // A folder with something in it cannot be replaced by a file, so the write fails at its
        // target and the temp file has to be removed.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "kept");

        var error = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(target, "data"));

        Assert.Contains(target, error.Message);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "inside.txt")));
        Assert.Empty(folder.FileNames());
    }

    /// <summary>
    /// The columns are the override, the two variables and the expected path. Null and the empty
    /// string both count as not set, and the engine's own folder name is appended to the XDG path
    /// but not to the first two.
    /// </summary>
    [Theory]
    [InlineData("/override", "/env", "/xdg", "/override")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData("", "/env", "/xdg", "/env")]
    [InlineData(null, "", "/xdg", "/xdg/knucklebone")]
    [InlineData(null, null, "/xdg", "/xdg/knucklebone")]
    public void DataFolder_prefers_override_then_its_variable_then_xdg(string? overridePath, string? dataDir, string? xdg, string expected)
    {
        var environment = new Dictionary<string, string?> { ["KNUCKLEBONE_DATA_DIR"] = dataDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/player" };
        // GetFullPath puts the expected path in the platform's form; on Windows "/env" gains a
        // drive letter.
        Assert.Equal(Path.GetFullPath(expected), DataFolder.ResolvePath(overridePath, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void DataFolder_falls_back_to_the_platform_folder_and_ignores_a_relative_xdg_path()
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "relative/path", ["HOME"] = "/home/player" };
        // DoNotVerify returns the path even where that folder does not exist, instead of an empty
        // string.
        var expected = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "knucklebone")
            : "/home/player/.local/share/knucklebone";
        Assert.Equal(expected, DataFolder.ResolvePath(null, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void DataFolder_Resolve_creates_the_folder()
    {
        var wanted = Path.Combine(folder.Path, "new", "data");
        Assert.Equal(wanted, DataFolder.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }

    public static TheoryData<string, string?, string?, string?, string, string> UnusableFolders() => new()
    {
        // case, --data-dir, $KNUCKLEBONE_DATA_DIR, $XDG_DATA_HOME (under the test folder, where "blocker" is a file), source, folder named
        { "--data-dir is a file", "blocker", null, null, "--data-dir", "blocker" },
        { "--data-dir inside a file", "blocker/saves", null, null, "--data-dir", "blocker/saves" },
        { "the variable inside a file", null, "blocker/saves", null, "$KNUCKLEBONE_DATA_DIR", "blocker/saves" },
        { "XDG_DATA_HOME is a file", null, null, "blocker", "$XDG_DATA_HOME", "blocker/knucklebone" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_made_is_one_line_naming_it_and_where_it_came_from(string name, string? dataDir, string? variable, string? xdg, string source, string named)
    {
        File.WriteAllText(folder.File("blocker"), "x");
        // Keeps null as null, so a source the row leaves out stays unset instead of becoming the
        // test folder.
        string? Under(string? relative) => relative is null ? null : folder.File(relative);
        var environment = new Dictionary<string, string?> { ["KNUCKLEBONE_DATA_DIR"] = Under(variable), ["XDG_DATA_HOME"] = Under(xdg), ["HOME"] = folder.Path };
        // Finding the folder and creating it are two steps: Locate also returns where the path
        // came from, and Prepare needs that for its message.
        var (path, from) = DataFolder.Locate(Under(dataDir), key => environment.GetValueOrDefault(key));

        var error = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(path, from));

        Assert.Equal(Path.GetFullPath(folder.File(named)), error.Folder);
        Assert.Contains($"'{error.Folder}' (from {source})", error.Message);
        // The message names the file that is in the way, even when the wanted folder is
        // "blocker/saves" below it.
        Assert.Contains($"'{folder.File("blocker")}' is a file, not a folder", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        // Code that catches IOException handles this error as well.
        Assert.IsAssignableFrom<IOException>(error);
        Assert.True(File.Exists(folder.File("blocker")), name);
    }

    [Fact]
    public void DeleteLeftoversIn_removes_temp_files_of_any_interrupted_write_but_not_foreign_or_open_ones()
    {
        static string Id() => Guid.NewGuid().ToString("N");
        string[] ours = [".store.json." + Id() + ".tmp", ".inventory.save." + Id() + ".tmp", ".a." + Id() + ".tmp"];
        // These miss the temp name pattern in one respect: no file name before the id, uppercase
        // digits, no leading dot, or an extra ending.
        string[] foreign = ["notes.tmp", "." + Id() + ".tmp", ".store.json." + Id().ToUpperInvariant() + ".tmp", "store.json." + Id() + ".tmp", ".store.json." + Id() + ".tmp.keep"];
        foreach (var name in ours.Concat(foreign)) File.WriteAllText(folder.File(name), "x");
        var busy = folder.File(".replay.json." + Id() + ".tmp");
        // Stands for a write still in progress: the name fits the pattern, but the file is held
        // open without sharing until the test ends. Unix lets an open file be deleted, so its
        // survival there is not a given.
        using var writing = new FileStream(busy, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        var removed = AtomicFile.DeleteLeftoversIn(folder.Path);

        // Both sides are sorted, so the order in which files are found does not matter.
        Assert.Equal(ours.Select(folder.File).Order(), removed.Order());
        Assert.All(foreign, name => Assert.True(File.Exists(folder.File(name)), name));
        Assert.True(File.Exists(busy));
    }

    [Fact]
    public void The_engine_clears_leftovers_in_its_data_folder_at_start()
    {
        // The name belongs to another file than the store's, so loading the store would leave it;
        // the clean-up of the whole folder has to remove it.
        var leftover = folder.File(".inventory.save." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "half a save");

        using var runtime = TestEngine.Create(folder.Path);

        Assert.False(File.Exists(leftover));
    }
}
