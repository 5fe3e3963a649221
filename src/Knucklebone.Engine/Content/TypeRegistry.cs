namespace Knucklebone.Engine;

/// <summary>
/// Where the content readers look up type names: the <see cref="ContentTypes"/> of the runtime whose load
/// is in progress on this thread (the resource cache sets it for the length of each load). Outside a load
/// only the engine's own types are known.
/// </summary>
internal static class TypeRegistry
{
    static readonly ContentTypes EngineOnly = new([]);

    [ThreadStatic] static ContentTypes? inUse;

    static ContentTypes Types => inUse ?? EngineOnly;

    public static Type? FindComponent(string name) => Types.FindComponent(name);

    public static Type? FindDataAsset(string name) => Types.FindDataAsset(name);

    /// <summary>A record type that can stand where <paramref name="declared"/> is expected ("$type" in content).</summary>
    public static Type? FindRecord(string name, Type declared) => Types.FindRecord(name, declared);

    /// <summary>Makes <paramref name="types"/> the ones looked up until the returned scope is disposed.</summary>
    public static Scope Use(ContentTypes types)
    {
        var previous = inUse;
        inUse = types;
        return new Scope(previous);
    }

    public readonly struct Scope(ContentTypes? previous) : IDisposable
    {
        public void Dispose() => inUse = previous;
    }
}
