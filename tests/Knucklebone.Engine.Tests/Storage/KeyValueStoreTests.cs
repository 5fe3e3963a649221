/*
 * Checks the everyday behaviour of the key-value store: typed values, deletion, the dirty flag,
 * saving and loading. Most tests change a store in memory, pass it through Reopen, which saves it
 * and loads a second instance from the same path, and then compare what the second one returns.
 * Tests about logging start a capture before the action they watch. The logger has its console
 * output off, and it is disposed before the folder.
 */
namespace Knucklebone.Engine.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly StoreTestFolder folder = new();
    readonly Logger logger = new() { ConsoleEnabled = false };

    public void Dispose()
    {
        logger.Dispose();
        folder.Dispose();
    }

    string StorePath => folder.File("store.json");

    KeyValueStore Open() => new(StorePath, logger);

    /// <summary>
    /// Returns a new instance, so the values checked afterwards come from the disk and not from the
    /// memory of the old store. A failed save stops the test here.
    /// </summary>
    KeyValueStore Reopen(KeyValueStore store)
    {
        Assert.True(store.Save());
        return Open();
    }

    public static TheoryData<string> OddKeys => new()
    {
        "", " ", "CostumePurchased7", "Generated" + "Gold Chest", "ключ", "鍵", "😀", "a\"b\\c/d", "line\nbreak\ttab", "\0", new string('k', 5000),
    };

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Every_kind_survives_a_save_and_reload_under_any_key(string key)
    {
        var store = Open();
        // A key holds one kind at a time, so the suffixes give the float, the string and the first
        // int keys of their own. The bare key is used last, which for the first row means the
        // empty string itself.
        store.SetInt(key + "#i", int.MinValue);
        store.SetFloat(key + "#f", 0.1f);
        store.SetString(key + "#s", key + " value");
        store.SetInt(key, 42);

        var reloaded = Reopen(store);

        Assert.Equal(int.MinValue, reloaded.GetInt(key + "#i"));
        Assert.Equal(0.1f, reloaded.GetFloat(key + "#f"));
        Assert.Equal(key + " value", reloaded.GetString(key + "#s"));
        Assert.Equal(42, reloaded.GetInt(key));
        Assert.False(reloaded.IsDirty);
    }

    [Fact]
    public void Floats_and_strings_round_trip_exactly()
    {
        // The list aims at the edges of the type: both zeros, the smallest and largest magnitudes,
        // NaN and the infinities. 16777217 is 2^24 + 1, which a float cannot hold, so that literal
        // is already 16777216 here.
        float[] floats = [0.1f, 1f / 3f, -0f, 0f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f, 1.17549435E-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        string[] strings = ["", "plain", "naïve café", "日本語のテキスト", "😀👍🏽 family 👨‍👩‍👧", "quotes \" and \\ and </script>", "\u0001\u001f control \r\n", "\u200b\u00ad\ufeff invisible", new string('x', 100_000)];
        var store = Open();
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        for (var i = 0; i < strings.Length; i++) store.SetString("s" + i, strings[i]);

        var reloaded = Reopen(store);

        // Compares bit patterns because 0f == -0f is true and would hide a lost sign. The defaults
        // 123f and "missing" occur in neither list, so a value that was not stored cannot pass as
        // a stored one.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat("f" + i, 123f)));
        for (var i = 0; i < strings.Length; i++)
            Assert.Equal(strings[i], reloaded.GetString("s" + i, "missing"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_as_their_default()
    {
        var store = Open();
        store.SetInt("k", 7);
        Assert.Equal(5f, store.GetFloat("k", 5f));
        Assert.Equal("none", store.GetString("k", "none"));

        // Setting another kind replaces the int: from here on GetInt falls back to its default,
        // both in memory and after the reload.
        store.SetString("k", "text");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("text", store.GetString("k"));

        var reloaded = Reopen(store);
        Assert.Equal("text", reloaded.GetString("k"));
        Assert.Equal(-1, reloaded.GetInt("k", -1));
        Assert.Equal(0, reloaded.GetInt("never set"));
        Assert.Equal(0f, reloaded.GetFloat("never set"));
        Assert.Equal("", reloaded.GetString("never set"));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_cover_every_kind_and_persist()
    {
        var store = Open();
        store.SetInt("Coins", 10000);
        store.SetFloat("Music", -20f);
        store.SetString("Name", "Ayesha");
        Assert.True(store.HasKey("Coins") && store.HasKey("Music") && store.HasKey("Name"));
        Assert.False(store.HasKey("Gold"));

        store.DeleteKey("Music");
        store.DeleteKey("not there");
        Assert.False(store.HasKey("Music"));
        Assert.Equal(1.5f, store.GetFloat("Music", 1.5f));

        var reloaded = Reopen(store);
        Assert.True(reloaded.HasKey("Coins"));
        Assert.False(reloaded.HasKey("Music"));

        // The deletion itself has to be saved: the last line reopens once more to show that the
        // old values do not return from the file.
        reloaded.DeleteAll();
        Assert.False(reloaded.HasKey("Coins") || reloaded.HasKey("Name"));
        Assert.False(Reopen(reloaded).HasKey("Coins"));
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty_and_a_clean_save_writes_nothing()
    {
        var store = Open();
        Assert.False(store.IsDirty);
        Assert.False(File.Exists(StorePath));

        store.SetInt("levelAt", 2);
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        store.SetInt("levelAt", 2);
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);

        // With the file gone, a write would bring it back. Save still returns true, as having
        // nothing to write counts as success.
        File.Delete(StorePath);
        Assert.True(store.Save());
        Assert.False(File.Exists(StorePath));

        store.SetFloat("Sound", 0f);
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        // The two zeros compare equal as floats, yet replacing one by the other has to count as a
        // change, or the sign would be lost on disk.
        store.SetFloat("Sound", -0f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        using var capture = logger.Capture();
        var store = Open();
        Assert.False(store.HasKey("FirstGame"));
        Assert.False(store.IsDirty);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_failed_save_is_logged_once_naming_the_file_keeps_the_changes_and_is_logged_again_after_a_success()
    {
        // A plain file stands where the store's parent folder should be, so the folder cannot be
        // made and Save fails without needing special permissions.
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var path = Path.Combine(blocker, "store.json");
        using var capture = logger.Capture();
        var store = new KeyValueStore(path, logger);
        store.SetInt("Coins", 5);

        Assert.False(store.Save());
        store.SetInt("Coins", 6);
        Assert.False(store.Save());

        var error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.True(store.IsDirty);
        Assert.Equal(6, store.GetInt("Coins"));

        // Once the blocker is gone, Save creates the folder under that name and succeeds. That
        // success ends the silence: when the blocker is put back below, the next failure is logged
        // again, giving two errors for three failed saves.
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Equal(6, new KeyValueStore(path, logger).GetInt("Coins"));

        Directory.Delete(blocker, recursive: true);
        File.WriteAllText(blocker, "x");
        store.SetInt("Coins", 7);
        Assert.False(store.Save());
        Assert.Equal(2, capture.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void Halves_of_a_surrogate_pair_are_stored_as_they_reload()
    {
        var store = Open();
        // Half a surrogate pair has no UTF-8 form and becomes U+FFFD. The store makes that change
        // when the value is set, so reads before and after a save agree.
        store.SetInt("lone\ud800", 1);
        store.SetString("text", "a\udc00b");

        Assert.Equal(1, store.GetInt("lone\ufffd"));
        Assert.Equal("a\ufffdb", store.GetString("text"));
        var reloaded = Reopen(store);
        Assert.Equal(1, reloaded.GetInt("lone\udfff"));
        Assert.Equal("a\ufffdb", reloaded.GetString("text"));
        Assert.False(reloaded.IsDirty);
    }

    [Fact]
    public void Loading_removes_temp_files_of_an_interrupted_save_and_nothing_else()
    {
        var store = Open();
        store.SetInt("Coins", 3);
        Assert.True(store.Save());
        var ours = folder.File(".store.json." + Guid.NewGuid().ToString("N") + ".tmp");
        // A temp file of this store is named by a dot, the store's file name, a dot, 32 lowercase
        // hex digits and ".tmp". The names here miss that pattern by the id, the store name, the
        // leading dot, the letter case or the whole form.
        string[] foreign =
        [
            ".store.json.notahexnumber.tmp",
            ".other.json." + Guid.NewGuid().ToString("N") + ".tmp",
            "store.json." + Guid.NewGuid().ToString("N") + ".tmp",
            ".store.json." + Guid.NewGuid().ToString("N").ToUpperInvariant() + ".tmp",
            "notes.tmp",
        ];
        File.WriteAllText(ours, "{ half a sa");
        foreach (var name in foreign) File.WriteAllText(folder.File(name), "keep me");

        var reloaded = Open();

        Assert.False(File.Exists(ours));
        Assert.All(foreign, name => Assert.True(File.Exists(folder.File(name)), name));
        Assert.Equal(3, reloaded.GetInt("Coins"));
    }

    [Fact]
    public void OpenInDataFolder_uses_the_override_folder()
    {
        // The folder does not exist yet, so opening or saving has to create it.
        var dataFolder = Path.Combine(folder.Path, "data");
        var store = KeyValueStore.OpenInDataFolder(dataFolder, logger);
        store.SetInt("FirstGame", 1);
        Assert.True(store.Save());
        Assert.True(File.Exists(Path.Combine(dataFolder, KeyValueStore.DefaultFileName)));
    }
}
