namespace Knucklebone.Engine;

/// <summary>
/// Packaged resources by name, for game code: Resources.Load&lt;GameSettings&gt;("GameSettings"),
/// Resources.Load&lt;GameObject&gt;("HitEffect") (a template to Instantiate). A name that is not there gives
/// null and a warning in the log.
/// </summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : EngineObject => EngineRuntime.Current.Resources.Load<T>(name);

    public static EngineObject? Load(string name, Type type) => EngineRuntime.Current.Resources.Load(name, type);

    /// <summary>Every resource of type T, or those under a subfolder ("Items").</summary>
    public static T[] LoadAll<T>(string path = "") where T : EngineObject => EngineRuntime.Current.Resources.LoadAll<T>(path);
}
