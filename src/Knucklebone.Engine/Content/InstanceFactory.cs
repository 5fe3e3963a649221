using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// Makes new instances of components, records and data assets the way their code expects: with the
/// parameterless constructor (public or not) when there is one, otherwise with the constructor that
/// takes the fewest arguments, given their default values. Field initialisers and constructor defaults
/// therefore apply to everything that content does not set.
/// </summary>
internal static class InstanceFactory
{
    static readonly ConcurrentDictionary<Type, Func<object>?> Cache = new();

    public static object Create(Type type)
    {
        var make = Cache.GetOrAdd(type, static t => MakerFor(t))
            ?? throw new LoadFailure($"{type.Name} cannot be created: it is abstract or has no constructor");
        try
        {
            return make();
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw new LoadFailure($"{type.Name} could not be created: its constructor failed: {inner.Message}");
        }
        catch (Exception e) when (e is not LoadFailure)
        {
            throw new LoadFailure($"{type.Name} could not be created: its constructor failed: {e.Message}");
        }
    }

    // Through the runtime's own activator, not compiled code: a level load makes a few copies each of
    // dozens of types, and compiling a maker per type cost more at start-up than all its calls saved.
    static Func<object>? MakerFor(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return null;
        if (t.IsValueType) return () => Activator.CreateInstance(t)!;

        var ctors = t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (ctors.Length == 0) return null;
        var chosen = ctors.OrderBy(c => c.GetParameters().Length).ThenBy(c => c.IsPublic ? 0 : 1).First();
        var parameters = chosen.GetParameters();
        if (parameters.Length == 0) return () => Activator.CreateInstance(t, nonPublic: true)!;
        var args = Array.ConvertAll(parameters, DefaultOf);
        return () => chosen.Invoke(args);
    }

    static object? DefaultOf(ParameterInfo p)
    {
        if (p.HasDefaultValue && p.DefaultValue is not null && p.DefaultValue is not DBNull)
            return p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, p.DefaultValue) : p.DefaultValue;
        return p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
    }
}
