using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// The rule by which an animation event picks its method (bound once through <see cref="CallBinder"/>).
/// The method is an instance method of the behaviour's class (or a base class of the game) taking nothing or
/// one string, float, int, double, long, bool or <see cref="AnimationEvent"/>. With an argument the matching
/// parameter type wins; a method without parameters also hears the event. An event without an argument
/// passes the default value ("" or 0) to a one-parameter method, as designers expect from a blank field.
/// A method returning IEnumerator runs as a sequence on its behaviour.
/// </summary>
internal static class AnimationEventBinding
{
    static readonly ConcurrentDictionary<(Type, string, AnimationEventArgument), Action<Behaviour, AnimationEvent>?> Cache = new();

    public static Action<Behaviour, AnimationEvent>? Find(Type type, string functionName, AnimationEventArgument argument)
    {
        if (Cache.TryGetValue((type, functionName, argument), out var found)) return found;
        return Cache.GetOrAdd((type, functionName, argument), static key => Bind(key.Item1, key.Item2, key.Item3));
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

    static Action<Behaviour, AnimationEvent>? Bind(Type type, string name, AnimationEventArgument argument)
    {
        var candidates = NamedMethods.Of(type, name, MethodScope.BehaviourClasses);
        if (candidates.Length == 0) return null;

        MethodInfo? chosen = null;
        Type? parameterType = null;
        if (argument == AnimationEventArgument.None) chosen = NamedMethods.WithoutParameter(candidates);
        if (chosen is null)
        {
            foreach (var p in Preferences[(int)argument])
            {
                chosen = NamedMethods.Taking(candidates, p);
                if (chosen is null) continue;
                parameterType = p;
                break;
            }
        }
        chosen ??= NamedMethods.WithoutParameter(candidates);
        if (chosen is null) return null;

        var target = Expression.Parameter(typeof(Behaviour), "target");
        var evt = Expression.Parameter(typeof(AnimationEvent), "evt");
        var passed = parameterType is null ? null : Argument(evt, argument, parameterType);
        return CallCompiler.Compile<Action<Behaviour, AnimationEvent>>(CallCompiler.Call(target, chosen, passed, runSequences: true), target, evt);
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
}
