using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// Component, data asset and record types by their simple class name ("BoxCollider", "PlayerCombat"),
/// taken from the engine and from every loaded assembly that references it (the game, tests).
/// Two types with the same name are an error when that name is used, naming both.
/// </summary>
internal static class TypeRegistry
{
    static readonly object Gate = new();
    static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;
    static readonly HashSet<Assembly> Scanned = new();
    static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    static volatile bool assembliesChanged = true;
    static bool started;

    static TypeRegistry()
    {
        // A game assembly loaded later (a plug-in, a test project) is scanned at the next look-up.
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => assembliesChanged = true;
    }

    public static Type? FindComponent(string name) => Find(name, typeof(Component), "component");

    public static Type? FindDataAsset(string name) => Find(name, typeof(DataAsset), "data asset");

    /// <summary>A record type that can stand where <paramref name="declared"/> is expected ("$type" in content).</summary>
    public static Type? FindRecord(string name, Type declared) => Find(name, declared, "record");

    /// <summary>Adds an assembly that was not loaded yet when the registry was first used.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (Gate) Scan(assembly);
    }

    static Type? Find(string name, Type baseType, string what)
    {
        lock (Gate)
        {
            if (!started)
            {
                started = true;
                if (Assembly.GetEntryAssembly() is { } entry) LoadReferencesOf(entry);
            }
            if (assembliesChanged)
            {
                assembliesChanged = false;
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Scan(a);
            }
            return Pick(name, baseType, what);
        }
    }

    static Type? Pick(string name, Type baseType, string what)
    {
        if (!ByName.TryGetValue(name, out var candidates)) return null;
        Type? found = null;
        foreach (var t in candidates)
        {
            if (!baseType.IsAssignableFrom(t)) continue;
            if (found is not null)
                throw new LoadFailure($"the {what} type name \"{name}\" is ambiguous: {found.FullName} and {t.FullName}");
            found = t;
        }
        return found;
    }

    /// <summary>
    /// Assemblies load lazily: the game's may not be loaded yet when the first scene is built.
    /// Loading what the program (and every assembly built on the engine) references brings it in.
    /// </summary>
    static void LoadReferencesOf(Assembly assembly)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (IsFramework(reference.Name)) continue;
            Assembly loaded;
            try { loaded = Assembly.Load(reference); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            Scan(loaded);
        }
    }

    static bool IsFramework(string? name) =>
        name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";

    static void Scan(Assembly assembly)
    {
        if (!Scanned.Add(assembly)) return;
        if (assembly.IsDynamic || IsFramework(assembly.GetName().Name)) return;
        if (assembly != EngineAssembly && !ReferencesEngine(assembly)) return;
        if (assembly != EngineAssembly) LoadReferencesOf(assembly);

        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }

        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.ContainsGenericParameters || t.Name.Contains('<')) continue;
            var relevant = typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || TypeShape.IsRecordType(t);
            if (!relevant) continue;
            if (!ByName.TryGetValue(t.Name, out var list)) ByName[t.Name] = list = new List<Type>(1);
            list.Add(t);
        }
    }

    static bool ReferencesEngine(Assembly assembly)
    {
        var engineName = EngineAssembly.GetName().Name;
        foreach (var r in assembly.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }
}
