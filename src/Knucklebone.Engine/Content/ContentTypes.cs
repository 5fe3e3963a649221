using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// Component, data asset and record types by their simple class name ("BoxCollider", "PlayerCombat"), taken
/// from the engine and from the assemblies the program names in <see cref="EngineOptions.ContentAssemblies"/>.
/// Two types with the same name are an error when that name is used, naming both.
/// </summary>
internal sealed class ContentTypes
{
    static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;

    /// <summary>Each assembly's content types by name, worked out once per process (fixtures make many runtimes).</summary>
    static readonly ConcurrentDictionary<Assembly, Dictionary<string, Type[]>> Tables = new();

    readonly Dictionary<string, Type[]>[] tables;

    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var all = new List<Assembly> { EngineAssembly };
        foreach (var a in assemblies)
        {
            ArgumentNullException.ThrowIfNull(a, nameof(assemblies));
            if (!all.Contains(a)) all.Add(a);
        }
        Assemblies = all;
        tables = new Dictionary<string, Type[]>[all.Count];
        for (var i = 0; i < all.Count; i++) tables[i] = Tables.GetOrAdd(all[i], Scan);
    }

    /// <summary>The engine's assembly first, then the named ones.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    public Type? FindComponent(string name) => Find(name, typeof(Component), "component");

    public Type? FindDataAsset(string name) => Find(name, typeof(DataAsset), "data asset");

    /// <summary>A record type that can stand where <paramref name="declared"/> is expected ("$type" in content).</summary>
    public Type? FindRecord(string name, Type declared) => Find(name, declared, "record");

    Type? Find(string name, Type baseType, string what)
    {
        Type? found = null;
        foreach (var table in tables)
        {
            if (!table.TryGetValue(name, out var candidates)) continue;
            foreach (var t in candidates)
            {
                if (!baseType.IsAssignableFrom(t)) continue;
                if (found is not null)
                    throw new LoadFailure($"the {what} type name \"{name}\" is ambiguous: {found.FullName} and {t.FullName}");
                found = t;
            }
        }
        return found;
    }

    static Dictionary<string, Type[]> Scan(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }

        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.ContainsGenericParameters || t.Name.Contains('<')) continue;
            var relevant = typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || TypeShape.IsRecordType(t);
            if (!relevant) continue;
            if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>(1);
            list.Add(t);
        }
        var table = new Dictionary<string, Type[]>(byName.Count, StringComparer.Ordinal);
        foreach (var (name, list) in byName) table[name] = list.ToArray();
        return table;
    }
}
