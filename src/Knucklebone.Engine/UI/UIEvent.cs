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
/// with at most one fixed argument or the event's own value. The method is looked up on first use.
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

    MethodInfo? resolved;
    object? resolvedOn;
    bool reported;

    internal void Invoke(object? eventValue, Type? eventValueType)
    {
        object? receiver = target is not null ? target : targetObject;
        if (receiver is null || (receiver is EngineObject eo && eo.IsDestroyed)) return;
        if (!ReferenceEquals(resolvedOn, receiver))
        {
            resolved = Resolve(receiver.GetType(), eventValueType);
            resolvedOn = receiver;
        }
        if (resolved is null)
        {
            if (!reported)
            {
                reported = true;
                Log.Error($"UI call: {receiver.GetType().Name} has no public method \"{method}\" taking {Describe(eventValueType)}.");
            }
            return;
        }
        object?[] args = argument switch
        {
            CallArgument.None => [],
            CallArgument.Dynamic => [eventValue],
            CallArgument.String => [stringArgument],
            CallArgument.Float => [floatArgument],
            CallArgument.Int => [intArgument],
            CallArgument.Bool => [boolArgument],
            _ => [],
        };
        try
        {
            resolved.Invoke(receiver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    MethodInfo? Resolve(Type type, Type? eventValueType)
    {
        Type[] parameters = argument switch
        {
            CallArgument.None => [],
            CallArgument.Dynamic => eventValueType is null ? [] : [eventValueType],
            CallArgument.String => [typeof(string)],
            CallArgument.Float => [typeof(float)],
            CallArgument.Int => [typeof(int)],
            CallArgument.Bool => [typeof(bool)],
            _ => [],
        };
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (ps.Length != parameters.Length) continue;
                var fits = true;
                for (var i = 0; i < ps.Length && fits; i++)
                    fits = ps[i].ParameterType.IsAssignableFrom(parameters[i]);
                if (fits) return m;
            }
        }
        return null;
    }

    string Describe(Type? eventValueType) => argument switch
    {
        CallArgument.None => "no argument",
        CallArgument.Dynamic => eventValueType?.Name ?? "no argument",
        _ => argument.ToString().ToLowerInvariant(),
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

    public void Invoke()
    {
        foreach (var call in calls.ToArray()) call.Invoke(null, null);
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
        if (calls.Count > 0)
            foreach (var call in calls.ToArray()) call.Invoke(value, typeof(T));
        foreach (var l in listeners) l(value);
    }
}
