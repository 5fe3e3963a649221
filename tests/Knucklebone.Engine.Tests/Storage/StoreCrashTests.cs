using System.Diagnostics;
using System.Text.Json;
using Knucklebone.StoreWriter;

namespace Knucklebone.Engine.Tests;

/// <summary>
/// Kills a process in the middle of saving, again and again, and checks that the file on disk is always
/// one complete generation and never goes back to an older one.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    const int Kills = 40;
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_generation()
    {
        var storePath = folder.File("store.json");
        var random = new System.Random(20240917);
        var lastSeen = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            using (var writer = StartWriter(storePath))
            {
                try
                {
                    // Kill only once this run has saved at least once, so the kill lands in the save loop.
                    WaitForGenerationAbove(storePath, lastSeen, writer);
                    Thread.Sleep(random.Next(5, 81));
                }
                finally
                {
                    writer.Kill(entireProcessTree: true);
                    writer.WaitForExit();
                }
            }

            var logger = new Logger { ConsoleEnabled = false };
            using var capture = logger.Capture();
            var store = new KeyValueStore(storePath, logger);
            var warnings = capture.Messages(LogLevel.Warning);
            Assert.True(warnings.Count == 0, $"kill {kill}: {string.Join(" ", warnings)}");

            var generation = store.GetInt(StoreGeneration.GenerationKey);
            Assert.True(generation > lastSeen, $"kill {kill}: the file went from generation {lastSeen} to {generation}");
            Assert.Equal(StoreGeneration.Payload(generation), store.GetString(StoreGeneration.PayloadKey));
            Assert.Equal(StoreGeneration.Ratio(generation), store.GetFloat("ratio"));
            for (var i = 0; i < StoreGeneration.CounterCount; i++)
                Assert.Equal(StoreGeneration.Counter(generation, i), store.GetInt(StoreGeneration.CounterKey(i)));
            lastSeen = generation;

            // Opening the store cleared whatever temp file the kill left behind; beside the file lies the save
            // before it (or the same one, when the kill came between keeping the old file and writing the new).
            var names = folder.FileNames();
            Assert.True(names.SequenceEqual(["store.json", "store.json.bak"]) || (kill == 0 && names.SequenceEqual(["store.json"])), $"kill {kill}: {string.Join(", ", names)}");
            if (names.Length == 2)
            {
                var backup = new KeyValueStore(store.BackupPath, logger);
                var previous = backup.GetInt(StoreGeneration.GenerationKey);
                Assert.True(previous == generation - 1 || previous == generation, $"kill {kill}: generation {generation} with a backup of generation {previous}");
                Assert.Equal(StoreGeneration.Payload(previous), backup.GetString(StoreGeneration.PayloadKey));
            }
        }
    }

    static void WaitForGenerationAbove(string storePath, int generation, Process writer)
    {
        var clock = Stopwatch.StartNew();
        while (ReadGeneration(storePath) <= generation)
        {
            if (writer.HasExited) Assert.Fail($"the store writer exited with code {writer.ExitCode} before saving");
            if (clock.Elapsed > StartTimeout) Assert.Fail($"the store writer saved nothing within {StartTimeout.TotalSeconds} s");
            Thread.Sleep(2);
        }
    }

    // Reads the file without opening a store: a store would remove the running writer's temp file.
    static int ReadGeneration(string storePath)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(storePath));
            return document.RootElement.GetProperty("ints").GetProperty(StoreGeneration.GenerationKey).GetInt32();
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException)
        {
            return 0;
        }
    }

    static Process StartWriter(string storePath)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        start.ArgumentList.Add(WriterAssembly());
        start.ArgumentList.Add(storePath);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the store writer");
    }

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

    // The writer is built alongside the tests (a project reference without its assembly), into its own
    // bin folder with the same configuration and framework as this test assembly.
    static string WriterAssembly()
    {
        const string name = "Knucklebone.StoreWriter";
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        var candidates = new List<string> { Path.Combine(testOutput.FullName, name + ".dll") };
        var framework = testOutput.Name;
        var configuration = testOutput.Parent?.Name;
        var testsFolder = testOutput.Parent?.Parent?.Parent?.Parent;
        if (configuration is not null && testsFolder is not null)
            candidates.Add(Path.Combine(testsFolder.FullName, name, "bin", configuration, framework, name + ".dll"));

        return candidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"{name}.dll not found; looked at: {string.Join(", ", candidates)}");
    }
}
