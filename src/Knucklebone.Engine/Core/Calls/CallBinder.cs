using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// The one place calls by name are resolved: messages, delayed calls, animation events and calls wired in
/// UI content. Each is looked up once per (class, name, argument kind) and kept as a compiled call, so a
/// hit that sends "Death" or schedules "Ready" costs a dictionary look-up and a direct call.
/// The rules for choosing among methods of the same name live with each kind of call.
/// </summary>
internal static class CallBinder
{
    /// <summary>A message's bound call: the receiver and the message's argument (ignored when the method takes none).</summary>
    public delegate void MessageCall(Behaviour receiver, object? argument);

    static readonly ConcurrentDictionary<(Type, string, Type?), MessageCall?> Messages = new();
    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> DelayedCalls = new();

    /// <summary>
    /// What <paramref name="type"/> runs for the message <paramref name="name"/> carrying an argument of
    /// <paramref name="argumentType"/> (null for none); null when it doesn't hear that message.
    /// </summary>
    public static MessageCall? Message(Type type, string name, Type? argumentType)
    {
        if (Messages.TryGetValue((type, name, argumentType), out var found)) return found;
        return Messages.GetOrAdd((type, name, argumentType), static key => MessageBinding.Bind(key.Item1, key.Item2, key.Item3));
    }

    /// <summary>The call a delayed call by name runs: the behaviour's own method without parameters; null when it has none.</summary>
    public static Action<Behaviour>? DelayedCall(Type type, string name)
    {
        if (DelayedCalls.TryGetValue((type, name), out var found)) return found;
        return DelayedCalls.GetOrAdd((type, name), static key => BindDelayedCall(key.Item1, key.Item2));
    }

    /// <summary>What an animation event runs on a behaviour of <paramref name="type"/>; null when it has no such method.</summary>
    public static Action<Behaviour, AnimationEvent>? AnimationEvent(Type type, string functionName, AnimationEventArgument argument) =>
        AnimationEventBinding.Find(type, functionName, argument);

    /// <summary>What a call wired in content runs on a receiver of <paramref name="type"/> for an event with a <typeparamref name="TValue"/>.</summary>
    public static PersistentCallBinding.Call<TValue>? UiCall<TValue>(Type type, string method, CallArgument argument) =>
        PersistentCallBinding.Find<TValue>(type, method, argument);

    static Action<Behaviour>? BindDelayedCall(Type type, string name)
    {
        var method = NamedMethods.WithoutParameter(NamedMethods.Of(type, name, MethodScope.BehaviourClasses));
        if (method is null) return null;
        var target = Expression.Parameter(typeof(Behaviour), "target");
        return CallCompiler.Compile<Action<Behaviour>>(CallCompiler.Call(target, method, null, runSequences: false), target);
    }

    /// <summary>
    /// Messages: with no argument, the method without parameters, else one whose parameter can hold null.
    /// With an argument, the method whose parameter accepts it, else one taking any number for a number,
    /// else the method without parameters (it still hears the message).
    /// </summary>
    static class MessageBinding
    {
        public static MessageCall? Bind(Type type, string name, Type? argumentType)
        {
            var methods = NamedMethods.Of(type, name, MethodScope.BehaviourClasses);
            var method = Choose(methods, argumentType);
            if (method is null) return null;
            var target = Expression.Parameter(typeof(Behaviour), "target");
            var argument = Expression.Parameter(typeof(object), "argument");
            var passed = method.GetParameters().Length == 0
                ? null
                : CallCompiler.FromObject(argument, argumentType ?? typeof(object), NamedMethods.ParameterOf(method));
            return CallCompiler.Compile<MessageCall>(CallCompiler.Call(target, method, passed, runSequences: false), target, argument);
        }

        static MethodInfo? Choose(MethodInfo[] methods, Type? argumentType)
        {
            var none = NamedMethods.WithoutParameter(methods);
            if (argumentType is null)
            {
                if (none is not null) return none;
                foreach (var m in methods)
                {
                    if (m.GetParameters().Length == 0) continue;
                    var p = NamedMethods.ParameterOf(m);
                    if (!p.IsValueType || Nullable.GetUnderlyingType(p) is not null) return m;
                }
                return null;
            }
            foreach (var m in methods)
                if (m.GetParameters().Length == 1 && NamedMethods.ParameterOf(m).IsAssignableFrom(argumentType)) return m;
            if (IsNumber(argumentType))
                foreach (var m in methods)
                    if (m.GetParameters().Length == 1 && TakesNumber(NamedMethods.ParameterOf(m))) return m;
            return none;
        }

        static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte);
        static bool TakesNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);
    }
}
