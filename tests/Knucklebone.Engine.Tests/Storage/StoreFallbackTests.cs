/*
 * Checks the way back from a damaged store file to the save before it, kept beside it with the
 * ending ".bak". SaveTwoGenerations leaves a later save at StorePath and an earlier one at
 * BackupPath; a test then damages or replaces the first, opens the store and expects the earlier
 * values, one warning and the damaged content under its aside name. The remaining tests cover
 * files that must still load, both files being damaged, how the backup is kept, opening without
 * saving, and the size limit.
 */
using System.Text;

namespace Knucklebone.Engine.Tests;

/// <summary>Damage to the store file: detected, set aside, and the previous save brought back with one warning.</summary>
public sealed class StoreFallbackTests : IDisposable
{
    /// <summary>
    /// AsideSuffix is this moment written out to the millisecond, so the two have to be changed
    /// together.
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
    string BackupPath => StorePath + ".bak";

    /// <summary>
    /// With saving set to false the store reads but leaves the disk alone.
    /// </summary>
    KeyValueStore Open(bool saving = true) => new(StorePath, logger, new FixedClock(Now), saving);

    /// <summary>Saves the earlier progress, then the later one, as the game does: the file and the save before it.</summary>
    byte[] SaveTwoGenerations()
    {
        // The order matters: the second Save turns the first file into the backup. DeleteAll in
        // between keeps keys of the earlier progress from carrying over into the later one. The
        // returned bytes are those of the later save.
        var store = Open();
        StoreFixture.EarlierProgress(store);
        Assert.True(store.Save());
        store.DeleteAll();
        StoreFixture.Progress(store);
        Assert.True(store.Save());
        return File.ReadAllBytes(StorePath);
    }

    /// <summary>
    /// Tells the two saves apart: the earlier one has 9000 coins, the later one 10000.
    /// </summary>
    static void AssertEarlierProgress(KeyValueStore store)
    {
        Assert.Equal(9000, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("levelAt"));
        Assert.Equal(1, store.GetInt("FirstGame"));
        Assert.False(store.HasKey("Costume"));
    }

    public static TheoryData<string, string> LoadableFiles()
    {
        var saved = StoreFixture.Text(StoreFixture.Saved(StoreFixture.Progress));
        // The last row changes line ends and indents but no values, so the checksum has to depend
        // on the content and not on the raw bytes of the file.
        return new TheoryData<string, string>
        {
            { "the first version, without a checksum", StoreFixture.FirstVersionFile },
            { "the first version with a byte order mark", "\uFEFF" + StoreFixture.FirstVersionFile },
            { "today's version with a byte order mark", "\uFEFF" + saved },
            { "today's version with Windows line ends and other indents", saved.Replace("\n", "\r\n").Replace("  ", "\t") },
        };
    }

    [Theory]
    [MemberData(nameof(LoadableFiles))]
    public void Old_and_re_edited_files_load_without_complaint(string name, string contents)
    {
        // This encoding adds no byte order mark of its own, so a mark is present just in the rows
        // that put one in the text.
        File.WriteAllText(StorePath, contents, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        using var capture = logger.Capture();

        var store = Open();

        Assert.True(10000 == store.GetInt("Coins"), name);
        Assert.Equal(1, store.GetInt("FirstGame"));
        Assert.Equal(-20f, store.GetFloat("Music"));
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// The functions receive the text of the later save. 1e39 is above the largest float, about
    /// 3.4e38; 1e-50 is below the smallest, about 1.4e-45, and would round to zero; 3000000000 is
    /// above the int limit of 2147483647. The last three rows ignore their input and start from the
    /// first version, which has no checksum, so the reader itself has to notice the damage.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damages() => new()
    {
        { "a changed value", text => text.Replace("10000", "99999") },
        { "a renamed key", text => text.Replace("\"Coins\"", "\"Cgins\"") },
        { "a key given twice", text => text.Replace("\"Coins\": 10000,", "\"Coins\": 10000, \"Coins\": 10000,") },
        { "a section given twice", text => text.Replace("\"floats\"", "\"ints\": {\"Coins\": 10000}, \"floats\"") },
        { "a float too large for a float", text => text.Replace("-20", "1e39") },
        { "a float too small for a float", text => text.Replace("-20", "1e-50") },
        { "an integer too large for an integer", text => text.Replace("10000", "3000000000") },
        { "the checksum removed", text => text[..text.IndexOf(",\n  \"checksum\"", StringComparison.Ordinal)] + "\n}" },
        { "cut short", text => text[..(text.Length / 2)] },
        { "the first version with a key given twice", _ => StoreFixture.FirstVersionFile.Replace("\"FirstGame\": 1", "\"FirstGame\": 1, \"Coins\": 10000") },
        { "the first version with a section given twice", _ => StoreFixture.FirstVersionFile.Replace("\"floats\"", "\"ints\": {\"Coins\": 10000}, \"floats\"") },
        { "the first version with a float too large", _ => StoreFixture.FirstVersionFile.Replace("-20", "1e39") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_and_the_previous_save_comes_back_with_one_warning(string name, Func<string, string> damage)
    {
        var good = StoreFixture.Text(SaveTwoGenerations());
        var damaged = Encoding.UTF8.GetBytes(damage(good));
        // Replace returns the text unchanged when it finds nothing, so a change in the saved
        // layout could turn a row into a test of an undamaged file; this line catches that.
        Assert.NotEqual(good, StoreFixture.Text(damaged));
        File.WriteAllBytes(StorePath, damaged);
        using var capture = logger.Capture();

        var store = Open();

        AssertEarlierProgress(store);
        var warning = Assert.Single(capture.Lines, line => line.Level != LogLevel.Info);
        Assert.True(warning.Level == LogLevel.Warning, name);
        Assert.Contains(StorePath + AsideSuffix, warning.Message);
        Assert.Contains(BackupPath, warning.Message);
        Assert.Equal(damaged, File.ReadAllBytes(StorePath + AsideSuffix));

        // The next save writes the brought-back values, which then load without complaint.
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        AssertEarlierProgress(Open());
        Assert.Single(capture.Lines, line => line.Level != LogLevel.Info);
    }

    public static TheoryData<string> ThingsInTheFilesPlace()
    {
        var things = new TheoryData<string> { "a folder", "a file larger than 16 MiB" };
        // The pipe and /dev/zero rows are added on Linux alone, as not every platform has them.
        if (OperatingSystem.IsLinux())
        {
            things.Add("a named pipe");
            things.Add("a link to /dev/zero");
        }
        return things;
    }

    [Theory]
    [MemberData(nameof(ThingsInTheFilesPlace))]
    public void What_is_no_readable_file_is_set_aside_without_blocking(string thing)
    {
        SaveTwoGenerations();
        // Removes just the later save; the backup stays and supplies the values expected below.
        File.Delete(StorePath);
        switch (thing)
        {
            case "a folder":
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "inside.txt"), "kept");
                break;
            case "a file larger than 16 MiB":
                // SetLength reaches 17 MiB, just over the limit, without writing the data. The
                // using closes the file before the store opens it.
                using (var huge = File.Create(StorePath)) huge.SetLength(17L * 1024 * 1024);
                break;
            case "a named pipe":
                StoreFixture.MakeFifo(StorePath);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
        }
        using var capture = logger.Capture();

        // Opening a pipe for reading can wait for a writer that does not come, and /dev/zero has
        // no end, so the opening runs under a time limit instead of hanging the test run.
        var store = StoreFixture.Within(() => Open(), $"opening a store over {thing}");

        AssertEarlierProgress(store);
        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Contains(StorePath + AsideSuffix, warning);
        // A folder is set aside as a folder, which File.Exists does not report, hence both checks.
        Assert.True(File.Exists(StorePath + AsideSuffix) || Directory.Exists(StorePath + AsideSuffix), thing);
        if (thing == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(StorePath + AsideSuffix, "inside.txt")));
        Assert.True(store.Save());
        AssertEarlierProgress(Open());
    }

    [Fact]
    public void When_the_previous_save_is_damaged_too_both_are_set_aside_and_the_store_starts_empty()
    {
        SaveTwoGenerations();
        File.WriteAllText(StorePath, "{ damaged");
        File.WriteAllText(BackupPath, "{ damaged too");
        using var capture = logger.Capture();

        var store = Open();

        Assert.Equal(0, store.GetInt("Coins"));
        // Two files are set aside, but one warning covers both and names their new places.
        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Contains(StorePath + AsideSuffix, warning);
        Assert.Contains(BackupPath + AsideSuffix, warning);
        Assert.Equal("{ damaged too", File.ReadAllText(BackupPath + AsideSuffix));
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Every_save_keeps_the_file_it_replaces_and_a_fresh_start_drops_an_outdated_one()
    {
        var store = Open();
        StoreFixture.EarlierProgress(store);
        Assert.True(store.Save());
        // The first save has nothing to replace, so there is no backup yet.
        Assert.False(File.Exists(BackupPath));
        var first = File.ReadAllBytes(StorePath);

        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        Assert.Equal(first, File.ReadAllBytes(BackupPath));

        // The player removes the store to start over: the old backup must not come back later.
        File.Delete(StorePath);
        var fresh = Open();
        fresh.SetInt("Coins", 5);
        Assert.True(fresh.Save());
        // Checked after the save, so this does not settle whether opening or saving removes the
        // backup.
        Assert.False(File.Exists(BackupPath));
    }

    [Fact]
    public void A_store_opened_without_saving_reads_the_previous_save_and_writes_nothing()
    {
        SaveTwoGenerations();
        var backup = File.ReadAllBytes(BackupPath);
        File.WriteAllText(StorePath, "{ damaged");
        var leftover = folder.File(".store.json." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "half");
        // Taken after the damaged file and the leftover are in place, so the comparison below
        // would show an aside file, a new temp file or a removed leftover.
        var before = folder.FileNames();

        var store = Open(saving: false);
        AssertEarlierProgress(store);
        store.SetInt("Coins", 1);

        // Save reports success and clears the dirty flag though nothing reaches the disk, so
        // callers need no special case for such a store.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(before, folder.FileNames());
        Assert.Equal("{ damaged", File.ReadAllText(StorePath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.True(File.Exists(leftover));
    }

    [Fact]
    public void A_store_too_large_to_read_back_is_not_saved()
    {
        var store = Open();
        store.SetInt("Coins", 3);
        Assert.True(store.Save());
        using var capture = logger.Capture();

        // The text alone is 16 * 1024 * 1024 = 16777216 bytes, exactly 16 MiB, and the JSON around
        // it takes the file over the limit. Saving it would produce a file that the next start
        // sets aside.
        store.SetString("huge", new string('x', 16 * 1024 * 1024));
        Assert.False(store.Save());

        Assert.Contains(StorePath, Assert.Single(capture.Messages(LogLevel.Error)));
        // The refused save leaves the earlier file in place, so a new store still reads 3 from it.
        Assert.Equal(3, Open().GetInt("Coins"));
        Assert.False(Open().HasKey("huge"));
    }
}
