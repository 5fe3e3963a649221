/*
 * Feeds the key-value store files it cannot use and checks how it recovers. A test writes bytes at
 * StorePath, starts a log capture and opens the store, whose constructor does the loading; the log
 * lines, the folder and the store's values are checked afterwards. A fixed clock makes the name of
 * the set-aside file predictable. The test framework builds a new instance per case, so folder and
 * logger are not shared between cases, and Dispose releases them.
 */
using System.Text;

namespace Knucklebone.Engine.Tests;

public sealed class CorruptStoreTests : IDisposable
{
    /// <summary>
    /// The clock and the suffix belong together: 2031-04-05 06:07:08.912 UTC is written as
    /// 20310405T060708912Z, milliseconds included, so changing one means changing the other.
    /// </summary>
    static readonly DateTimeOffset Now = new(2031, 4, 5, 6, 7, 8, 912, TimeSpan.Zero);
    const string AsideSuffix = ".corrupt-20310405T060708912Z";

    readonly StoreTestFolder folder = new();
    readonly Logger logger = new() { ConsoleEnabled = false };

    public void Dispose()
    {
        logger.Dispose();
        folder.Dispose();
    }

    string StorePath => folder.File("store.json");

    KeyValueStore Open() => new(StorePath, logger, new FixedClock(Now));

    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Lets a real store produce the bytes, so the variants cut from them follow the current
    /// format. The scratch folder is separate from the test's own, and the bytes are read before it
    /// is disposed.
    /// </summary>
    static byte[] ValidFile()
    {
        using var scratch = new StoreTestFolder();
        var store = new KeyValueStore(scratch.File("s.json"), new Logger { ConsoleEnabled = false });
        store.SetInt("Coins", 10000);
        store.SetString("Costume", "ninja");
        store.Save();
        return File.ReadAllBytes(scratch.File("s.json"));
    }

    const string Header = "\"format\": \"knucklebone-store\", \"version\": 1";

    public static TheoryData<string, byte[]> BadContents()
    {
        var valid = ValidFile();
        // The two cuts differ: half the length breaks off midway, while the range up to the last
        // brace lacks just the end of the root object. The last row does the opposite and appends
        // a second object to a complete one.
        return new TheoryData<string, byte[]>
        {
            { "garbage bytes", [0xff, 0xfe, 0x00, 0x13, 0x37, 0xc3, 0x28, 0x80, 0x7b] },
            { "truncated json", valid[..(valid.Length / 2)] },
            { "cut before the last brace", valid[..Array.LastIndexOf(valid, (byte)'}')] },
            { "empty file", [] },
            { "only whitespace", Utf8("  \n ") },
            { "an array", Utf8("[1, 2, 3]") },
            { "a bare string", Utf8("\"hello\"") },
            { "null", Utf8("null") },
            { "another program's object", Utf8("{\"Coins\": 5, \"levelAt\": 3}") },
            { "no header", Utf8("{\"ints\": {\"Coins\": 5}}") },
            { "wrong format name", Utf8("{\"format\": \"other-store\", \"version\": 1, \"ints\": {}}") },
            { "newer version", Utf8("{\"format\": \"knucklebone-store\", \"version\": 2, \"ints\": {}}") },
            { "format is a number", Utf8("{\"format\": 7, \"version\": 1}") },
            { "int holding text", Utf8("{" + Header + ", \"ints\": {\"Coins\": \"many\"}}") },
            { "int holding a fraction", Utf8("{" + Header + ", \"ints\": {\"Coins\": 1.5}}") },
            { "int out of range", Utf8("{" + Header + ", \"ints\": {\"Coins\": 99999999999}}") },
            { "float holding text", Utf8("{" + Header + ", \"floats\": {\"Music\": \"loud\"}}") },
            { "string holding a number", Utf8("{" + Header + ", \"strings\": {\"Costume\": 5}}") },
            { "string holding null", Utf8("{" + Header + ", \"strings\": {\"Costume\": null}}") },
            { "ints as an array", Utf8("{" + Header + ", \"ints\": [1, 2]}") },
            { "key with two kinds", Utf8("{" + Header + ", \"ints\": {\"Coins\": 1}, \"strings\": {\"Coins\": \"1\"}}") },
            { "unknown section", Utf8("{" + Header + ", \"bools\": {\"x\": true}}") },
            { "trailing garbage", [.. valid, .. Utf8("{}")] },
        };
    }

    [Theory]
    [MemberData(nameof(BadContents))]
    public void An_unusable_file_is_moved_aside_reported_once_and_the_store_starts_empty(string name, byte[] contents)
    {
        File.WriteAllBytes(StorePath, contents);
        using var capture = logger.Capture();

        var store = Open();

        Assert.False(store.HasKey("Coins"), name);
        // Info lines are left out of the count, so the store may write those; exactly one line of
        // another level is accepted.
        var warning = Assert.Single(capture.Lines, line => line.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(StorePath, warning.Message);
        Assert.Contains(StorePath + AsideSuffix, warning.Message);
        // Compares raw bytes, because a comparison as text could hide changes in the row that is
        // not valid UTF-8.
        Assert.Equal(contents, File.ReadAllBytes(StorePath + AsideSuffix));
        Assert.False(File.Exists(StorePath));

        // The empty store saves over the old name without further complaint.
        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("Coins"));
        Assert.Single(capture.Lines, line => line.Level != LogLevel.Info);
    }

    [Fact]
    public void A_valid_file_is_read_without_complaint()
    {
        File.WriteAllBytes(StorePath, ValidFile());
        using var capture = logger.Capture();

        var store = Open();

        Assert.Equal(10000, store.GetInt("Coins"));
        Assert.Equal("ninja", store.GetString("Costume"));
        Assert.Empty(capture.Lines);
        Assert.Equal(["store.json"], folder.FileNames());
    }

    [Fact]
    public void An_earlier_aside_file_is_never_overwritten()
    {
        // With the clock fixed, the bare suffix and "-1" are both taken, so the store has to count
        // on and "third" lands in "-2".
        File.WriteAllText(StorePath + AsideSuffix, "first");
        File.WriteAllText(StorePath + AsideSuffix + "-1", "second");
        File.WriteAllText(StorePath, "third");

        Open();

        Assert.Equal("first", File.ReadAllText(StorePath + AsideSuffix));
        Assert.Equal("second", File.ReadAllText(StorePath + AsideSuffix + "-1"));
        Assert.Equal("third", File.ReadAllText(StorePath + AsideSuffix + "-2"));
    }

    [Fact]
    public void When_the_file_cannot_be_moved_aside_the_store_still_starts_empty_and_the_next_save_replaces_it()
    {
        File.WriteAllText(StorePath + AsideSuffix, "taken");
        // Together with the bare suffix this takes "-1" to "-99", 100 names in all, after which
        // the store gives up looking for a free one.
        for (var i = 1; i < 100; i++) File.WriteAllText(StorePath + AsideSuffix + "-" + i, "taken");
        File.WriteAllText(StorePath, "not a store");
        using var capture = logger.Capture();

        var store = Open();

        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Contains(StorePath, warning);
        Assert.Contains("Could not move it aside", warning);
        Assert.False(store.HasKey("Coins"));
        // Nothing was set, yet the store counts as changed; a clean store's Save writes nothing,
        // and the bad file would stay in place.
        Assert.True(store.IsDirty);

        Assert.True(store.Save());
        Assert.Equal("knucklebone-store", System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StorePath)).RootElement.GetProperty("format").GetString());
    }
}
