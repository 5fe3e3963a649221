using System.Buffers;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>What a call set up in content passes to its method.</summary>
public enum CallArgument
{
    /// <summary>No argument; the method takes none.</summary>
    None,
    /// <summary>The event's own value (a slider's new value, the pointer data of a trigger).</summary>
    Dynamic,
    String,
    Float,
    Int,
    Bool,
}

/// <summary>
/// A call wired in content: a method by name on a component (or on an object, such as "SetActive"),
/// with at most one fixed argument or the event's own value. The method is bound on first use and
/// again only when the target changes.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? target;
    public GameObject? targetObject;
    public string method = "";
    public CallArgument argument;
    public string stringArgument = "";
    public float floatArgument;
    public int intArgument;
    public bool boolArgument;

    Delegate? bound;
    object? boundOn;
    Type? boundFor;
    bool reported;

    internal void Invoke<TValue>(TValue eventValue)
    {
        object? receiver = target is not null ? target : targetObject;
        if (receiver is null || (receiver is EngineObject eo && eo.IsDestroyed)) return;
        if (!ReferenceEquals(boundOn, receiver) || boundFor != typeof(TValue))
        {
            bound = CallBinder.UiCall<TValue>(receiver.GetType(), method, argument);
            boundOn = receiver;
            boundFor = typeof(TValue);
        }
        if (bound is null)
        {
            if (!reported)
            {
                reported = true;
                Log.Error($"UI call: {receiver.GetType().Name} has no public method \"{method}\" taking {Describe(typeof(TValue))}.");
            }
            return;
        }
        ((PersistentCallBinding.Call<TValue>)bound)(receiver, this, eventValue);
    }

    string Describe(Type eventValueType) => argument switch
    {
        CallArgument.None => "no argument",
        CallArgument.Dynamic => eventValueType == typeof(NoEventValue) ? "no argument" : eventValueType.Name,
        _ => argument.ToString().ToLowerInvariant(),
    };
}

/// <summary>The value of a UI event that carries none (a button's click).</summary>
internal readonly struct NoEventValue;

/// <summary>
/// The rule by which a wired call picks its method (bound once through <see cref="CallBinder"/>): a public
/// method of the receiver's class or any base class with the argument's parameter (none, the fixed
/// string, float, int or bool, or one that accepts the event's value).
/// </summary>
internal static class PersistentCallBinding
{
    /// <summary>The bound call: the receiver, the wired call (for its fixed argument) and the event's value.</summary>
    public delegate void Call<in TValue>(object receiver, PersistentCall call, TValue value);

    static readonly ConcurrentDictionary<(Type, string, CallArgument, Type), Delegate?> Cache = new();

    public static Call<TValue>? Find<TValue>(Type type, string method, CallArgument argument) =>
        (Call<TValue>?)Cache.GetOrAdd((type, method, argument, typeof(TValue)), static key => Bind<TValue>(key.Item1, key.Item2, key.Item3));

    static Call<TValue>? Bind<TValue>(Type type, string name, CallArgument argument)
    {
        var given = ParameterFor(argument, typeof(TValue));
        MethodInfo? chosen = null;
        foreach (var m in NamedMethods.Of(type, name, MethodScope.Public))
        {
            var ps = m.GetParameters();
            if (given is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(given))
            {
                chosen = m;
                break;
            }
        }
        if (chosen is null) return null;

        var receiver = Expression.Parameter(typeof(object), "receiver");
        var call = Expression.Parameter(typeof(PersistentCall), "call");
        var value = Expression.Parameter(typeof(TValue), "value");
        Expression? passed = given is null ? null : argument switch
        {
            CallArgument.Dynamic => value,
            CallArgument.String => Expression.Field(call, nameof(PersistentCall.stringArgument)),
            CallArgument.Float => Expression.Field(call, nameof(PersistentCall.floatArgument)),
            CallArgument.Int => Expression.Field(call, nameof(PersistentCall.intArgument)),
            _ => Expression.Field(call, nameof(PersistentCall.boolArgument)),
        };
        if (passed is not null && passed.Type != NamedMethods.ParameterOf(chosen)) passed = Expression.Convert(passed, NamedMethods.ParameterOf(chosen));
        return CallCompiler.Compile<Call<TValue>>(CallCompiler.Call(receiver, chosen, passed, runSequences: false), receiver, call, value);
    }

    /// <summary>The parameter type the call passes; null when it passes nothing.</summary>
    static Type? ParameterFor(CallArgument argument, Type eventValueType) => argument switch
    {
        CallArgument.Dynamic => eventValueType == typeof(NoEventValue) ? null : eventValueType,
        CallArgument.String => typeof(string),
        CallArgument.Float => typeof(float),
        CallArgument.Int => typeof(int),
        CallArgument.Bool => typeof(bool),
        _ => null,
    };
}

/// <summary>
/// An event of the UI (a button's click, a slider's change): listeners added in code, plus calls wired
/// in content. Listeners run in the order they were added, over a snapshot of the list, so a listener
/// that adds or removes listeners changes the next call, not this one.
/// </summary>
[Serializable]
public class UIEvent
{
    /// <summary>Calls wired in content; they run before listeners added in code.</summary>
    public List<PersistentCall> calls = new();

    Action[] listeners = [];

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new List<Action>(listeners);
        copy.RemoveAt(i);
        listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public int listenerCount => listeners.Length;

    /// <summary>Runs the wired calls over a snapshot: a call may rewire the list (the next event sees it).</summary>
    internal static void InvokeWired<TValue>(List<PersistentCall> calls, TValue value)
    {
        var count = calls.Count;
        var snapshot = ArrayPool<PersistentCall>.Shared.Rent(count);
        try
        {
            calls.CopyTo(snapshot);
            for (var i = 0; i < count; i++) snapshot[i].Invoke(value);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<PersistentCall>.Shared.Return(snapshot);
        }
    }

    public void Invoke()
    {
        if (calls.Count > 0) InvokeWired(calls, default(NoEventValue));
        // The array is replaced, never changed in place: iterating it is the snapshot.
        foreach (var l in listeners) l();
    }
}

/// <summary>A UI event with a value (the slider's new value, the trigger's pointer data).</summary>
[Serializable]
public class UIEvent<T>
{
    public List<PersistentCall> calls = new();

    Action<T>[] listeners = [];

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new List<Action<T>>(listeners);
        copy.RemoveAt(i);
        listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public int listenerCount => listeners.Length;

    public void Invoke(T value)
    {
        if (calls.Count > 0) UIEvent.InvokeWired(calls, value);
        foreach (var l in listeners) l(value);
    }
}
