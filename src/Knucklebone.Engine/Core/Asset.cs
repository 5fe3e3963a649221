namespace Knucklebone.Engine;

/// <summary>
/// Shared content (meshes, materials, clips, data records). Loaded once per run; every reference and
/// every load by name gives the same instance; Instantiate of an object tree shares assets rather than copying them.
/// </summary>
public abstract class Asset : EngineObject
{
}

/// <summary>
/// A designer-made data record loaded from content by name (settings, item definitions, inventories).
/// Changeable at run time and shared by everyone who loads it; it never receives lifecycle calls.
/// </summary>
public abstract class DataAsset : Asset
{
    /// <summary>Called once after the loader has set every field.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>A text file from content ("asset" references to a .txt file).</summary>
public sealed class TextAsset(string name, string text) : Asset
{
    public string text { get; } = text;
    public override string name { get; set; } = name;
}
