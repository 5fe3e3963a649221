namespace Knucklebone.Engine;

/// <summary>
/// One kind of packaged content: where its files live (folder under the content root, extension), the
/// type it loads as, and how a file becomes an object. Templates, data assets and text are built in;
/// engine modules register meshes, materials, clips, sounds and textures the same way.
/// </summary>
internal sealed class ResourceKind(string description, string folder, string extension, Type type, Func<ResourceCache, string, string, object> load)
{
    /// <summary>"template", "data asset", "Material"… for messages.</summary>
    public string Description { get; } = description;
    public string Folder { get; } = folder;
    public string Extension { get; } = extension;
    public Type Type { get; } = type;

    /// <summary>(cache, name, full path) → the loaded object.</summary>
    public Func<ResourceCache, string, string, object> Load { get; } = load;

    public string LabelOf(string name) => $"{Folder}/{name}{Extension}";
}
