using System.Diagnostics;
using System.Text;

namespace Knucklebone.Engine.Tests;

/// <summary>Store files for the damage tests: real saves, the first format as players have it, and odd things in a file's place.</summary>
internal static class StoreFixture
{
    /// <summary>A file exactly as the first version of the game wrote it (no checksum).</summary>
    public const string FirstVersionFile = """
        {
          "format": "knucklebone-store",
          "version": 1,
          "ints": {
            "Coins": 10000,
            "FirstGame": 1
          },
          "floats": {
            "Music": -20
          },
          "strings": {}
        }
        """;

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>The bytes a save of today's format writes for the values <paramref name="fill"/> sets.</summary>
    public static byte[] Saved(Action<KeyValueStore> fill)
    {
        using var scratch = new StoreTestFolder();
        var store = new KeyValueStore(scratch.File("s.json"), new Logger { ConsoleEnabled = false });
        fill(store);
        Assert.True(store.Save());
        return File.ReadAllBytes(scratch.File("s.json"));
    }

    /// <summary>A player's progress: what the game writes after the first start and a level.</summary>
    public static void Progress(KeyValueStore store)
    {
        store.SetInt("FirstGame", 1);
        store.SetInt("Coins", 10000);
        store.SetInt("levelAt", 3);
        store.SetFloat("Music", -20f);
        store.SetString("Costume", "ninja");
    }

    /// <summary>The save before <see cref="Progress"/>: what a fallback must bring back.</summary>
    public static void EarlierProgress(KeyValueStore store)
    {
        store.SetInt("FirstGame", 1);
        store.SetInt("Coins", 9000);
        store.SetInt("levelAt", 2);
    }

    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Runs <paramref name="work"/> and fails instead of hanging the test run when it blocks.</summary>
    public static T Within<T>(Func<T> work, string what)
    {
        var task = Task.Run(work);
        if (!task.Wait(TimeSpan.FromSeconds(20))) Assert.Fail($"{what} blocked");
        return task.Result;
    }
}
