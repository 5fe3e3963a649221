using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// Finds methods by name for messages, delayed calls and animation events, once per type and name.
/// A method qualifies when it is an instance method taking no argument or one argument.
/// </summary>
internal static class MessageDispatcher
{
    const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    sealed record Receivers(MethodInfo? NoArgument, MethodInfo[] OneArgument);

    static readonly ConcurrentDictionary<(Type, string), Receivers> Cache = new();

    static Receivers Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        MethodInfo? none = null;
        var one = new List<MethodInfo>();
        for (var t = key.Item1; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceMethods | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // Walking from the most derived class down, the first declaration found wins.
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && !one.Exists(o => o.GetParameters()[0].ParameterType == ps[0].ParameterType)) one.Add(m);
            }
        }
        return new Receivers(none, one.ToArray());
    });

    /// <summary>The method a delayed call by name runs: the behaviour's own no-argument method.</summary>
    public static MethodInfo? FindNoArgument(Type type, string name) => Lookup(type, name).NoArgument;

    public static bool HasReceiver(Type type, string name, object? argument) => Pick(Lookup(type, name), argument) is not null;

    public static void Deliver(Behaviour target, string name, object? argument)
    {
        var method = Pick(Lookup(target.GetType(), name), argument);
        if (method is null) return;
        var parameters = method.GetParameters();
        if (parameters.Length == 0) method.Invoke(target, null);
        else method.Invoke(target, [Convert(argument, parameters[0].ParameterType)]);
    }

    static MethodInfo? Pick(Receivers r, object? argument)
    {
        if (argument is null)
        {
            if (r.NoArgument is not null) return r.NoArgument;
            foreach (var m in r.OneArgument)
            {
                var p = m.GetParameters()[0].ParameterType;
                if (!p.IsValueType || Nullable.GetUnderlyingType(p) is not null) return m;
            }
            return null;
        }
        foreach (var m in r.OneArgument)
            if (m.GetParameters()[0].ParameterType.IsInstanceOfType(argument)) return m;
        foreach (var m in r.OneArgument)
            if (IsNumeric(argument) && IsNumericType(m.GetParameters()[0].ParameterType)) return m;
        // A receiver that takes no argument still hears the message.
        return r.NoArgument;
    }

    static object? Convert(object? value, Type target)
    {
        if (value is null || target.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, Nullable.GetUnderlyingType(target) ?? target, System.Globalization.CultureInfo.InvariantCulture);
    }

    static bool IsNumeric(object o) => o is int or float or double or long or short or byte;
    static bool IsNumericType(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);
}
