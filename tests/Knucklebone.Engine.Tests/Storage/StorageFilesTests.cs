namespace Knucklebone.Engine.Tests;

public sealed class StorageFilesTests : IDisposable
{
    readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AtomicFile_replaces_the_whole_file_and_leaves_no_temp_behind()
    {
        var path = folder.File("settings.json");
        File.WriteAllText(path, new string('o', 10_000));

        AtomicFile.WriteAllText(path, "new ✓");
        Assert.Equal("new ✓", File.ReadAllText(path));
        Assert.Equal([0x6e, 0x65, 0x77], File.ReadAllBytes(path)[..3]); // no byte order mark

        AtomicFile.WriteAllBytes(folder.File("sub/dir/blob.bin"), new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(folder.File("sub/dir/blob.bin")));
        Assert.Equal(["settings.json"], folder.FileNames());
    }

    [Fact]
    public void AtomicFile_failure_names_the_path_keeps_the_target_and_cleans_up()
    {
        var target = folder.File("a-folder");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "kept");

        var error = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(target, "data"));

        Assert.Contains(target, error.Message);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "inside.txt")));
        Assert.Empty(folder.FileNames());
    }

    [Theory]
    [InlineData("/override", "/env", "/xdg", "/override")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData("", "/env", "/xdg", "/env")]
    [InlineData(null, "", "/xdg", "/xdg/knucklebone")]
    [InlineData(null, null, "/xdg", "/xdg/knucklebone")]
    public void DataFolder_prefers_override_then_its_variable_then_xdg(string? overridePath, string? dataDir, string? xdg, string expected)
    {
        var environment = new Dictionary<string, string?> { ["KNUCKLEBONE_DATA_DIR"] = dataDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/player" };
        Assert.Equal(Path.GetFullPath(expected), DataFolder.ResolvePath(overridePath, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void DataFolder_falls_back_to_the_platform_folder_and_ignores_a_relative_xdg_path()
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "relative/path", ["HOME"] = "/home/player" };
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
}
