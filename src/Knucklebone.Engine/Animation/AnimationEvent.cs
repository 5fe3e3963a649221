namespace Knucklebone.Engine;

/// <summary>Which argument an animation event passes to its method.</summary>
public enum AnimationEventArgument
{
    None,
    String,
    Float,
    Int,
}

/// <summary>
/// A call made by a clip at a moment of its timeline: the method <see cref="functionName"/> on the components
/// of the animator's object, with at most one argument. The receiver's parameter type picks the value it gets
/// (a float parameter gets <see cref="floatParameter"/>, and so on); a method without parameters also hears it.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        this.time = time;
        this.functionName = functionName;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float time { get; }
    public string functionName { get; }
    public AnimationEventArgument argument { get; init; }
    public string stringParameter { get; init; } = "";
    public float floatParameter { get; init; }
    public int intParameter { get; init; }

    public static AnimationEvent WithString(float time, string functionName, string value) =>
        new(time, functionName) { argument = AnimationEventArgument.String, stringParameter = value };

    public static AnimationEvent WithFloat(float time, string functionName, float value) =>
        new(time, functionName) { argument = AnimationEventArgument.Float, floatParameter = value };

    public static AnimationEvent WithInt(float time, string functionName, int value) =>
        new(time, functionName) { argument = AnimationEventArgument.Int, intParameter = value, floatParameter = value };

    public override string ToString() => argument switch
    {
        AnimationEventArgument.String => $"{functionName}(\"{stringParameter}\") at {time}s",
        AnimationEventArgument.Float => $"{functionName}({floatParameter}) at {time}s",
        AnimationEventArgument.Int => $"{functionName}({intParameter}) at {time}s",
        _ => $"{functionName}() at {time}s",
    };
}
