/*
 * Creates a file, a named pipe and a folder under plain and awkward names and checks that
 * FileKind.Of tells them apart, and that it reports a path with nothing there as missing.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>What sits at a save path is told right whatever the file is called.</summary>
public sealed class FileKindTests : IDisposable
{
    readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Names => new() { "store.json", "Spielstände ключ 鍵 😀.json", "a b\tc" };

    [Theory]
    [MemberData(nameof(Names))]
    public void Regular_files_pipes_and_folders_are_told_apart_under_any_name(string name)
    {
        // The prefixes keep the four paths apart, since the same name is used for them within one
        // folder.
        var file = folder.File("file " + name);
        File.WriteAllText(file, "{}");
        var pipe = folder.File("pipe " + name);
        StoreFixture.MakeFifo(pipe);
        var subfolder = folder.File("folder " + name);
        Directory.CreateDirectory(subfolder);

        Assert.Equal(FileKindValue.Regular, FileKind.Of(file));
        Assert.Equal(FileKindValue.Pipe, FileKind.Of(pipe));
        Assert.Equal(FileKindValue.Folder, FileKind.Of(subfolder));
        Assert.Equal(FileKindValue.Missing, FileKind.Of(folder.File("gone " + name)));
    }
}
