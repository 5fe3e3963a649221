namespace Knucklebone.Engine;

// PLACEHOLDER written by the lead so the core compiles; the content helper replaces this file.
public sealed class ResourceCache(EngineRuntime runtime)
{
    internal EngineRuntime Runtime { get; } = runtime;
    internal IReadOnlyList<GameObject> BuildScene(string sceneName) => throw new NotImplementedException();
}
internal static class ObjectCloner
{
    internal static GameObject CloneTree(GameObject original) => throw new NotImplementedException();
    internal static Asset CloneAsset(Asset asset) => throw new NotImplementedException();
}
