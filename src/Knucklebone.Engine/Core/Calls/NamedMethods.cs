using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>Which methods a call by name may reach.</summary>
internal enum MethodScope
{
    /// <summary>Messages, delayed calls and animation events: any instance method the behaviour's own classes declare, private ones included.</summary>
    BehaviourClasses,
    /// <summary>Calls wired in content: public instance methods, the engine's base classes included (a button may call "SetActive").</summary>
    Public,
}

/// <summary>
/// The instance methods of a class that a call by name can reach: one name, no parameter or one, most
/// derived class first. A base-class method hidden by one of the same signature further down is left out.
/// Found once per (type, name, scope).
/// </summary>
internal static class NamedMethods
{
    static readonly ConcurrentDictionary<(Type, string, MethodScope), MethodInfo[]> Cache = new();

    public static MethodInfo[] Of(Type type, string name, MethodScope scope)
    {
        if (Cache.TryGetValue((type, name, scope), out var found)) return found;
        return Cache.GetOrAdd((type, name, scope), static key => Find(key.Item1, key.Item2, key.Item3));
    }

    static MethodInfo[] Find(Type type, string name, MethodScope scope)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        if (scope == MethodScope.BehaviourClasses) flags |= BindingFlags.NonPublic;
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (scope == MethodScope.BehaviourClasses && t == typeof(Behaviour)) break;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ContainsGenericParameters || m.GetParameters().Length > 1) continue;
                if (!found.Exists(f => SameParameters(f, m))) found.Add(m);
            }
        }
        return found.ToArray();
    }

    static bool SameParameters(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        return pa.Length == pb.Length && (pa.Length == 0 || pa[0].ParameterType == pb[0].ParameterType);
    }

    /// <summary>The method without parameters, if there is one.</summary>
    public static MethodInfo? WithoutParameter(MethodInfo[] methods)
    {
        foreach (var m in methods)
            if (m.GetParameters().Length == 0) return m;
        return null;
    }

    /// <summary>The one-parameter method whose parameter is exactly <paramref name="parameterType"/>.</summary>
    public static MethodInfo? Taking(MethodInfo[] methods, Type parameterType)
    {
        foreach (var m in methods)
            if (m.GetParameters() is [var only] && only.ParameterType == parameterType) return m;
        return null;
    }

    public static Type ParameterOf(MethodInfo method) => method.GetParameters()[0].ParameterType;
}
