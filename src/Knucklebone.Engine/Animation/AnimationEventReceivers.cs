using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// Finds, once per behaviour type, event name and argument kind, the method an animation event calls, and
/// compiles a direct call to it, so firing an event costs no reflection and no boxing.
/// The method is an instance method of the behaviour's class (or a base class of the game) taking nothing or
/// one string, float, int, double, long, bool or <see cref="AnimationEvent"/>. With an argument the matching
/// parameter type wins; a method without parameters also hears the event. An event without an argument
/// passes the default value ("" or 0) to a one-parameter method, as designers expect from a blank field.
/// A method returning IEnumerator runs as a sequence on its behaviour.
/// </summary>
internal static class AnimationEventReceivers
{
    const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly ConcurrentDictionary<(Type, string, AnimationEventArgument), Action<Behaviour, AnimationEvent>?> Cache = new();

    public static Action<Behaviour, AnimationEvent>? Find(Type type, string functionName, AnimationEventArgument argument)
    {
        if (Cache.TryGetValue((type, functionName, argument), out var found)) return found;
        return Cache.GetOrAdd((type, functionName, argument), static key => Build(key.Item1, key.Item2, key.Item3));
    }

    static readonly Type[][] Preferences =
    [
        // None
        [typeof(AnimationEvent), typeof(string), typeof(float), typeof(int), typeof(double), typeof(long), typeof(bool)],
        // String
        [typeof(string), typeof(AnimationEvent)],
        // Float
        [typeof(float), typeof(double), typeof(AnimationEvent)],
        // Int
        [typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(AnimationEvent)],
    ];

    static Action<Behaviour, AnimationEvent>? Build(Type type, string name, AnimationEventArgument argument)
    {
        var candidates = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(InstanceMethods))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && !candidates.Exists(c => SameSignature(c, m)))
                    candidates.Add(m);
        if (candidates.Count == 0) return null;

        MethodInfo? NoParameter() => candidates.Find(m => m.GetParameters().Length == 0);
        MethodInfo? Taking(Type p) => candidates.Find(m => m.GetParameters() is [var only] && only.ParameterType == p);

        MethodInfo? chosen = null;
        Type? parameterType = null;
        if (argument == AnimationEventArgument.None) chosen = NoParameter();
        if (chosen is null)
        {
            foreach (var p in Preferences[(int)argument])
            {
                chosen = Taking(p);
                if (chosen is null) continue;
                parameterType = p;
                break;
            }
        }
        chosen ??= NoParameter();
        if (chosen is null) return null;

        var target = Expression.Parameter(typeof(Behaviour), "target");
        var evt = Expression.Parameter(typeof(AnimationEvent), "evt");
        var instance = Expression.Convert(target, chosen.DeclaringType!);
        Expression call = parameterType is null
            ? Expression.Call(instance, chosen)
            : Expression.Call(instance, chosen, Argument(evt, argument, parameterType));
        if (typeof(IEnumerator).IsAssignableFrom(chosen.ReturnType))
            call = Expression.Call(typeof(AnimationEventReceivers).GetMethod(nameof(RunSequence), BindingFlags.Static | BindingFlags.NonPublic)!,
                target, Expression.Convert(call, typeof(IEnumerator)));
        return Expression.Lambda<Action<Behaviour, AnimationEvent>>(call, target, evt).Compile();
    }

    static Expression Argument(ParameterExpression evt, AnimationEventArgument argument, Type parameterType)
    {
        if (parameterType == typeof(AnimationEvent)) return evt;
        if (parameterType == typeof(string)) return Expression.Property(evt, nameof(AnimationEvent.stringParameter));
        Expression number = argument == AnimationEventArgument.Int
            ? Expression.Property(evt, nameof(AnimationEvent.intParameter))
            : Expression.Property(evt, nameof(AnimationEvent.floatParameter));
        if (parameterType == typeof(bool)) return Expression.NotEqual(Expression.Convert(number, typeof(double)), Expression.Constant(0.0));
        return number.Type == parameterType ? number : Expression.Convert(number, parameterType);
    }

    static void RunSequence(Behaviour target, IEnumerator? routine)
    {
        if (routine is not null) target.StartCoroutine(routine);
    }

    static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        return pa.Length == pb.Length && (pa.Length == 0 || pa[0].ParameterType == pb[0].ParameterType);
    }
}
