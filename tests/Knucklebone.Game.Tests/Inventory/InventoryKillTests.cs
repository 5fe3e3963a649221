/*
 * Checks that saving survives a sudden end of the process. Each round starts the writer program on
 * one shared folder, waits until the bag on disk is newer than in the round before, sleeps a few
 * random milliseconds and kills it. With the process gone, both files are read back and turned
 * into generation numbers, which must not go backwards and may differ by one at most. The folder
 * is kept between rounds, so each writer meets the files that the last kill left behind.
 */
using System.Diagnostics;
using Knucklebone.InventoryWriter;

namespace Knucklebone.Game.Tests;

/// <summary>
/// Kills a process that saves the bag and the worn items in a loop, again and again: each file must always
/// read back as one whole generation, never older than the one seen before.
/// </summary>
public sealed class InventoryKillTests : IDisposable
{
    // Each kill starts a process (about 2 s); KNUCKLEBONE_INVENTORY_KILLS runs more.
    static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("KNUCKLEBONE_INVENTORY_KILLS"), System.Globalization.NumberStyles.Integer,
        System.Globalization.CultureInfo.InvariantCulture, out var kills) && kills > 0 ? kills : 6;
    /// <summary>
    /// Counted for each writer separately, from the moment the test begins to wait for its first
    /// new bag.
    /// </summary>
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A new GUID for each test instance keeps runs at the same time out of each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-inventory-kill-" + Guid.NewGuid().ToString("N"));
    readonly ItemDatabaseObject database = InventoryGeneration.Database();

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which must not hide the
        // result of the test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_each_file_a_whole_old_or_new_inventory()
    {
        Directory.CreateDirectory(folder);
        // The fixed seed repeats the delays, not the exact point in the save at which the kill
        // lands.
        var random = new System.Random(20261225);
        // Generations count from 1, so 0 means that nothing has been seen yet.
        var (lastBag, lastEquipment) = (0, 0);
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var writer = StartWriter())
            {
                try
                {
                    // Seeing a newer bag first guarantees progress in each round; the delay of 5
                    // to 59 ms then moves the kill to varying points of the save loop.
                    WaitForBagAbove(lastBag, writer);
                    Thread.Sleep(random.Next(5, 60));
                }
                finally
                {
                    // In a finally block, so a failed wait leaves no writer running. Waiting for
                    // the exit matters as well: the reads below and the next writer must not
                    // overlap with this one.
                    writer.Kill(entireProcessTree: true);
                    writer.WaitForExit();
                }
            }

            var bag = Generation(InventoryGeneration.BagFile, InventoryGeneration.BagGeneration);
            var equipment = Generation(InventoryGeneration.EquipmentFile, InventoryGeneration.EquipmentGeneration);
            // The bag must have grown, since the wait saw a newer one. The worn items may stand
            // still: after 7 and 7, a kill between the renames gives 8 and 7.
            Assert.True(bag > lastBag && equipment >= lastEquipment, $"kill {kill}: bag {lastBag} → {bag}, worn items {lastEquipment} → {equipment}");
            // The bag is renamed first: a kill between the two renames leaves the worn items one generation behind.
            Assert.True(bag == equipment || bag == equipment + 1, $"kill {kill}: bag {bag} with worn items {equipment}");
            (lastBag, lastEquipment) = (bag, equipment);
        }
    }

    /// <summary>
    /// Reads once, without a retry, because no writer is running by now: a missing or unreadable
    /// file fails the test. A generation of 0 or less means that the slots do not agree on one.
    /// </summary>
    int Generation(string file, Func<SavedSlot[], int> generationOf)
    {
        var contents = InventoryFileReader.Read(File.ReadAllBytes(Path.Combine(folder, file)), database);
        Assert.True(contents.IsReadable, $"{file}: {contents.Problem}");
        var generation = generationOf(contents.Slots!);
        Assert.True(generation > 0, $"{file} mixes generations");
        return generation;
    }

    /// <summary>
    /// Polls until a readable bag of a higher generation appears. A file that is missing or locked
    /// at that moment raises an IOException and is tried again 2 ms later, as is one that is
    /// unreadable or too old.
    /// </summary>
    void WaitForBagAbove(int generation, Process writer)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var contents = InventoryFileReader.Read(File.ReadAllBytes(Path.Combine(folder, InventoryGeneration.BagFile)), database);
                if (contents.IsReadable && InventoryGeneration.BagGeneration(contents.Slots!) > generation) return;
            }
            catch (IOException) { }
            // A writer that ended by itself will save nothing more, so its exit code is reported
            // at once instead of after the timeout.
            if (writer.HasExited) Assert.Fail($"the inventory writer exited with code {writer.ExitCode} before saving");
            if (clock.Elapsed > StartTimeout) Assert.Fail($"the inventory writer saved nothing within {StartTimeout.TotalSeconds} s");
            Thread.Sleep(2);
        }
    }

    Process StartWriter()
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        start.ArgumentList.Add(WriterAssembly());
        start.ArgumentList.Add(folder);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the inventory writer");
    }

    /// <summary>
    /// Tries the host named by the SDK, then the running process if that is dotnet itself, then
    /// DOTNET_ROOT, and at last the bare name, which the system looks up on its path. Under a
    /// separate test host executable the second step does not match.
    /// </summary>
    static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }

    // Built alongside the tests (a project reference without its assembly) into its own bin folder.
    static string WriterAssembly()
    {
        const string name = "Knucklebone.InventoryWriter";
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        var candidates = new List<string> { Path.Combine(testOutput.FullName, name + ".dll") };
        var framework = testOutput.Name;
        var configuration = testOutput.Parent?.Name;
        // From tests/Knucklebone.Game.Tests/bin/Debug/framework the four parents are Debug, bin,
        // the project folder and tests. The writer's project is expected beside this one, built
        // with the same configuration and framework.
        var testsFolder = testOutput.Parent?.Parent?.Parent?.Parent;
        if (configuration is not null && testsFolder is not null)
            candidates.Add(Path.Combine(testsFolder.FullName, name, "bin", configuration, framework, name + ".dll"));
        // The copy beside the tests wins if both exist; if neither does, the exception lists the
        // paths that were tried.
        return candidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"{name}.dll not found; looked at: {string.Join(", ", candidates)}");
    }
}
