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
        w.Runtime.Quit();
        Assert.Equal(["A.OnApplicationQuit", "B.OnApplicationQuit"], w.Take());

        var path = Path.Combine(w.DataDir, EngineRuntime.StoreFileName);
        Assert.True(File.Exists(path));
        var reread = new KeyValueStore(path, new Logger { ConsoleEnabled = false });
        Assert.Equal(12, reread.GetInt("coins"));
    }
}
