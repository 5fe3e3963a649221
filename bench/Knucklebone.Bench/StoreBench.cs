using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// The key-value store with a player's worth of values (60 integers, 4 floats, 4 strings): opening it
/// (read, check the checksum) and one save after a change (the previous save kept, then the file written,
/// both flushed to the disk). The game saves after a level or a purchase, never per frame.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    string folder = "";
    string path = "";
    KeyValueStore store = null!;
    int coins;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "knucklebone-bench-store-" + Guid.NewGuid().ToString("N"));
        path = Path.Combine(folder, KeyValueStore.DefaultFileName);
        store = new KeyValueStore(path, new Logger { ConsoleEnabled = false });
        for (var i = 0; i < 60; i++) store.SetInt("CostumePurchased" + i, i % 2);
        store.SetInt("Coins", 10000);
        store.SetFloat("Sound", -10f);
        store.SetFloat("Music", -20f);
        store.SetFloat("Brightness", 0.8f);
        store.SetFloat("Zoom", 1.25f);
        store.SetString("Costume", "ninja");
        store.SetString("Player", "Zoë");
        store.SetString("Language", "ur");
        store.SetString("LastScene", "Level 3");
        if (!store.Save() || !store.Save()) throw new InvalidOperationException("the bench store could not be saved");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int Open() => new KeyValueStore(path, new Logger { ConsoleEnabled = false }).GetInt("Coins");

    [Benchmark]
    public bool SaveAfterAChange()
    {
        store.SetInt("Coins", ++coins);
        return store.Save();
    }
}
