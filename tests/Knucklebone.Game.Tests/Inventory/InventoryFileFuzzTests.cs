/*
 * Writes one good file from a full bag, lets InventoryFileFuzzer damage it in many ways and sorts
 * what happens to each case into four outcomes. Run gives the bytes first to the reader alone
 * under a time limit, then to a real Load over a bag of marked items, and judges the slots, the
 * warnings and the folder. The test tallies the outcomes and fails on any crash or hang, or when
 * too few files are refused. All cases share one world, so its log grows from case to case and its
 * folder is emptied between them.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Knucklebone.Game.Tests;

/// <summary>
/// Thousands of damaged save files: each must load soundly or be refused cleanly (no slot changed, one
/// warning, the file moved aside), never crash or hang. The sample here is small and seeded;
/// KNUCKLEBONE_INVENTORY_FUZZ_CASES and _SEED run a bigger or another one (10 000 is the full run).
/// </summary>
public sealed class InventoryFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    const int SampleCases = 600;
    const int DefaultSeed = 20261225;
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    readonly GameWorld world = new();
    readonly ItemDatabaseObject database = InventoryFixture.Database();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_damaged_save_file_loads_soundly_or_is_refused_without_changing_a_slot()
    {
        var count = EnvInt("KNUCKLEBONE_INVENTORY_FUZZ_CASES", SampleCases);
        var seed = EnvInt("KNUCKLEBONE_INVENTORY_FUZZ_SEED", DefaultSeed);
        var file = InventoryFileWriter.Write(InventoryFileFuzzer.FullBag(database).Container);
        var tally = new Dictionary<InventoryFuzzOutcome, int>();
        var faults = new List<string>();

        foreach (var fuzzCase in InventoryFileFuzzer.Cases(file, count, seed))
        {
            var (outcome, detail) = Run(fuzzCase);
            tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
            // The limit of 20 keeps the failure message short; the tally still counts every fault.
            if (outcome is InventoryFuzzOutcome.Crash or InventoryFuzzOutcome.Hang && faults.Count < 20)
                faults.Add($"#{fuzzCase.Index} {fuzzCase.Mutation}: {outcome}: {detail}");
        }

        var summary = $"{count} cases (seed {seed}, file of {file.Length} bytes): " + string.Join(", ", tally.OrderBy(t => t.Key).Select(t => $"{t.Key} {t.Value}"));
        output.WriteLine(summary);
        Assert.True(faults.Count == 0, summary + "\n" + string.Join("\n", faults));
        // With 600 cases at least 301 must be refused. Truncations make up at most 300 of them, so
        // other kinds of damage have to be refused too.
        Assert.True(tally.GetValueOrDefault(InventoryFuzzOutcome.Refused) > count / 2, summary);
    }

    (InventoryFuzzOutcome, string) Run(InventoryFuzzCase fuzzCase)
    {
        // The decoder alone first, on a thread of its own, so a loop in it shows as a hang instead of stopping the run.
        var read = Task.Run(() => InventoryFileReader.Read(fuzzCase.Bytes, database));
        try
        {
            // Wait gives up but doesn't stop the task, so a reader stuck in a loop keeps its
            // thread while the run goes on.
            if (!read.Wait(ReadTimeout)) return (InventoryFuzzOutcome.Hang, $"no answer within {ReadTimeout.TotalSeconds} s");
        }
        catch (AggregateException e)
        {
            // Wait wraps what the reader threw. Any exception counts as a crash, because a refusal
            // has to come back as a result.
            return (InventoryFuzzOutcome.Crash, e.InnerException?.ToString() ?? e.Message);
        }

        // Then the whole load, over a bag whose every slot holds a marked item.
        var path = Path.Combine(world.Runtime.DataDir, "bag.inv");
        File.WriteAllBytes(path, fuzzCase.Bytes);
        var bag = InventoryFixture.Bag(database, Inventory.DefaultSlotCount);
        var marks = new Item[bag.GetSlots.Length];
        // Each slot gets an Item object of its own, so a reference comparison later shows even a
        // replacement with equal values.
        for (var i = 0; i < marks.Length; i++) bag.GetSlots[i].UpdateSlot(marks[i] = InventoryFixture.Roll(database, 3), 1);
        // Earlier cases have left their warnings in the log, so only the difference belongs to
        // this one.
        var warningsBefore = world.Log.Messages(LogLevel.Warning).Count;
        InventoryLoadResult result;
        try
        {
            result = bag.Load();
        }
        catch (Exception e)
        {
            return (InventoryFuzzOutcome.Crash, e.ToString());
        }
        var warnings = world.Log.Messages(LogLevel.Warning).Count - warningsBefore;
        var leftovers = Directory.GetFiles(world.Runtime.DataDir);
        // Listed first and then deleted, so the next case counts only its own files.
        foreach (var leftover in leftovers) File.Delete(leftover);

        if (result == InventoryLoadResult.Unreadable)
        {
            for (var i = 0; i < marks.Length; i++)
                if (!ReferenceEquals(marks[i], bag.GetSlots[i].item) || bag.GetSlots[i].amount != 1)
                    return (InventoryFuzzOutcome.Crash, $"refused, but slot {i} changed");
            if (warnings != 1) return (InventoryFuzzOutcome.Crash, $"refused with {warnings} warnings");
            if (File.Exists(path) || leftovers.Length != 1) return (InventoryFuzzOutcome.Crash, "refused, but the file was not moved aside");
            return (InventoryFuzzOutcome.Refused, "");
        }
        // NoFile would end here as well: the file was written just before, so not finding it is a
        // fault.
        if (result != InventoryLoadResult.Loaded) return (InventoryFuzzOutcome.Crash, $"load gave {result}");
        // Damage may leave a valid file with other values, so the slots aren't compared with the
        // saved bag, only with the allowed ranges: an amount of 0 or more, and an id from -1
        // (empty) to the last in the database.
        foreach (var slot in bag.GetSlots)
        {
            if (slot.amount < 0 || slot.item is null || slot.item.Id < -1 || slot.item.Id >= database.ItemObjects.Length)
                return (InventoryFuzzOutcome.Crash, $"loaded an unsound slot: id {slot.item?.Id}, amount {slot.amount}");
        }
        return (InventoryFuzzOutcome.Loaded, "");
    }

    /// <summary>
    /// A variable that is unset, not a number, zero or negative gives the fallback, so a seed has
    /// to be positive too.
    /// </summary>
    static int EnvInt(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
}
