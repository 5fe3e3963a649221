namespace Knucklebone.Engine;

/// <summary>
/// State of one cloning: which original objects and components became which clones (references into
/// the cloned tree are remapped through it), and which records, arrays and lists were already copied
/// (so shared records stay shared within the clone and cycles end).
/// </summary>
internal sealed class CloneContext
{
    readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyDictionary<EngineObject, EngineObject> Map => map;

    public void Add(EngineObject original, EngineObject clone) => map[original] = clone;

    /// <summary>The clone of an object of the cloned tree; anything outside the tree is kept as it is.</summary>
    public EngineObject? Remap(EngineObject? original) =>
        original is not null && map.TryGetValue(original, out var clone) ? clone : original;

    /// <summary>A deep copy of a class record; the copy starts as its constructor leaves it, then takes the data fields.</summary>
    public object? CopyRecord(object? original)
    {
        if (original is null) return null;
        if (copies.TryGetValue(original, out var done)) return done;
        var type = original.GetType();
        var copy = InstanceFactory.Create(type);
        copies[original] = copy;
        FieldCopier.For(type)(original, copy, this);
        return copy;
    }

    public T CopyStruct<T>(T original) where T : struct => ValueCopier<T>.Copy(original, this);

    public T[]? CopyArray<T>(T[]? original)
    {
        if (original is null) return null;
        if (copies.TryGetValue(original, out var done)) return (T[])done;
        var copy = new T[original.Length];
        copies[original] = copy;
        if (ValueCopier<T>.IsPlain) Array.Copy(original, copy, original.Length);
        else
            for (var i = 0; i < original.Length; i++) copy[i] = ValueCopier<T>.Copy(original[i], this);
        return copy;
    }

    public List<T>? CopyList<T>(List<T>? original)
    {
        if (original is null) return null;
        if (copies.TryGetValue(original, out var done)) return (List<T>)done;
        var copy = new List<T>(original.Count);
        copies[original] = copy;
        if (ValueCopier<T>.IsPlain) copy.AddRange(original);
        else
            foreach (var item in original) copy.Add(ValueCopier<T>.Copy(item, this));
        return copy;
    }
}
