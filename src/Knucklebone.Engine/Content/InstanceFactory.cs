using System.Collections.Concurrent;
using System.Linq.Expressions;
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
        var make = Cache.GetOrAdd(type, static t => Compile(t))
            ?? throw new LoadFailure($"{type.Name} cannot be created: it is abstract or has no constructor");
        try
        {
            return make();
        }
        catch (Exception e) when (e is not LoadFailure)
        {
            throw new LoadFailure($"{type.Name} could not be created: its constructor failed: {e.Message}");
        }
    }

    static Func<object>? Compile(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return null;
        if (t.IsValueType)
            return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(t), typeof(object))).Compile();

        var ctors = t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (ctors.Length == 0) return null;
        var chosen = ctors.OrderBy(c => c.GetParameters().Length).ThenBy(c => c.IsPublic ? 0 : 1).First();
        var args = chosen.GetParameters().Select(p => (Expression)Expression.Constant(DefaultOf(p), p.ParameterType));
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(chosen, args), typeof(object))).Compile();
    }

    static object? DefaultOf(ParameterInfo p)
    {
        if (p.HasDefaultValue && p.DefaultValue is not null && p.DefaultValue is not DBNull)
            return p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, p.DefaultValue) : p.DefaultValue;
        return p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
    }
}
