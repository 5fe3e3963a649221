/*
 * Checks how a runtime ends: quitting tells the behaviours and then saves the store, and disposal
 * puts the defaults back.
 */
namespace Knucklebone.Engine.Tests.Core;

public class QuitTests
{
    [Fact]
    public void QuitReachesBehavioursThenSavesTheStoreWithWhatTheyWrote()
    {
        using var w = new CoreWorld();
        var probe = w.Spawn("A");
        var child = w.Spawn("B");
        child.transform.SetParent(probe.transform);
        probe.On("OnApplicationQuit", () => Prefs.SetInt("coins", 12));
        w.Step();
        w.Take();

        w.Runtime.Quit();
        // The second call must do nothing, so the log holds one entry for each object.
        w.Runtime.Quit();
        Assert.Equal(["A.OnApplicationQuit", "B.OnApplicationQuit"], w.Take());

        var path = Path.Combine(w.DataDir, EngineRuntime.StoreFileName);
        Assert.True(File.Exists(path));
        // A fresh store reads the file again, so the 12 must have reached the disk. It was set
        // inside the quit callback, which proves that saving comes after the callbacks.
        var reread = new KeyValueStore(path, new Logger { ConsoleEnabled = false });
        Assert.Equal(12, reread.GetInt("coins"));
    }
}

public class RuntimeDisposalTests
{
    [Fact]
    public void DisposingTheRuntimeReturnsTheThreadToTheDefaultLogAndRandomSource()
    {
        // There is no using here, because the disposal is itself the step under test.
        var w = new CoreWorld();
        Assert.Same(w.Runtime.Logger, Log.Current);
        Assert.Same(w.Runtime.Random, RandomSource.Current);

        w.Dispose();
        Assert.Null(EngineRuntime.CurrentOrNull);
        Assert.Same(Log.Default, Log.Current);
        Assert.Same(RandomSource.Shared, RandomSource.Current);
    }
}
