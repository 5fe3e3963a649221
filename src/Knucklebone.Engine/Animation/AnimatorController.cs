namespace Knucklebone.Engine;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that stays set until a transition uses it (or it is reset).</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    /// <summary>The bool is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.type = type;
    }

    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; init; }
    public int defaultInt { get; init; }
    public bool defaultBool { get; init; }
}

public sealed class AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
{
    public string parameter { get; } = parameter;
    public AnimatorConditionMode mode { get; } = mode;
    public float threshold { get; } = threshold;

    /// <summary>Index of the parameter in the controller, set when the controller is built.</summary>
    internal int ParameterIndex { get; set; } = -1;
}

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with an exit time,
/// once the state's normalized time passes <see cref="exitTime"/> (each loop for looping states when it is
/// below 1). The move is a crossfade of <see cref="duration"/> seconds; the new state starts at
/// <see cref="offset"/> (normalized).
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(string destination, IReadOnlyList<AnimatorCondition>? conditions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        this.destination = destination;
        this.conditions = (conditions ?? []).ToArray();
    }

    public string destination { get; }
    public IReadOnlyList<AnimatorCondition> conditions { get; }
    public bool hasExitTime { get; init; }
    /// <summary>Normalized time of the source state (1 = the end of its first pass).</summary>
    public float exitTime { get; init; } = 1f;
    /// <summary>Crossfade length in seconds.</summary>
    public float duration { get; init; }
    /// <summary>Normalized start time in the destination state.</summary>
    public float offset { get; init; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; init; } = true;

    internal int DestinationIndex { get; set; } = -1;
    internal AnimatorCondition[] ConditionArray => (AnimatorCondition[])conditions;
}

/// <summary>A state of a layer: a clip played at a speed, looping or not (by default as the clip says).</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null, IReadOnlyList<AnimatorStateTransition>? transitions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(speed >= 0f) || float.IsInfinity(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), $"State \"{name}\": speed must be 0 or more, not {speed}.");
        this.name = name;
        motion = clip;
        this.speed = speed;
        this.loop = loop ?? clip?.isLooping ?? false;
        this.transitions = (transitions ?? []).ToArray();
    }

    public string name { get; }
    public AnimationClip? motion { get; }
    public float speed { get; }
    public bool loop { get; }
    public IReadOnlyList<AnimatorStateTransition> transitions { get; }

    /// <summary>Seconds of one pass; a state without a clip counts as one second.</summary>
    internal float Length => motion is { length: > 0f } c ? c.length : 1f;
    internal AnimatorStateTransition[] TransitionArray => (AnimatorStateTransition[])transitions;
}

public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null,
        IReadOnlyList<AnimatorStateTransition>? anyStateTransitions = null, float defaultWeight = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(states);
        this.name = name;
        this.states = states.ToArray();
        this.anyStateTransitions = (anyStateTransitions ?? []).ToArray();
        this.defaultWeight = Mathf.Clamp01(defaultWeight);
        if (this.states.Count == 0) throw new ArgumentException($"Layer \"{name}\" has no states.", nameof(states));
        this.defaultState = defaultState ?? this.states[0].name;
    }

    public string name { get; }
    public IReadOnlyList<AnimatorState> states { get; }
    public string defaultState { get; }
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions { get; }
    /// <summary>How much this layer overrides the layers below on the bones its clips key (the first layer is always full).</summary>
    public float defaultWeight { get; }

    internal int DefaultStateIndex { get; set; }
    internal AnimatorState[] StateArray => (AnimatorState[])states;
    internal AnimatorStateTransition[] AnyStateArray => (AnimatorStateTransition[])anyStateTransitions;

    public int StateIndexOf(string stateName)
    {
        var s = StateArray;
        for (var i = 0; i < s.Length; i++)
            if (string.Equals(s[i].name, stateName, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>
/// An animation state machine: parameters plus layers of states and transitions. A shared asset; each
/// <see cref="Animator"/> keeps its own parameter values and current states.
/// Building one checks every name: states, transition targets and condition parameters must exist.
/// </summary>
public sealed class AnimatorController : Asset
{
    readonly AnimatorControllerParameter[] parameterList;
    readonly AnimatorControllerLayer[] layerList;
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorControllerParameter> parameters, IReadOnlyList<AnimatorControllerLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(layers);
        this.name = name;
        parameterList = parameters.ToArray();
        layerList = layers.ToArray();
        if (layerList.Length == 0) throw new ArgumentException($"Controller \"{name}\" has no layers.", nameof(layers));
        for (var i = 0; i < parameterList.Length; i++)
            if (!parameterIndex.TryAdd(parameterList[i].name, i))
                throw new ArgumentException($"Controller \"{name}\": parameter \"{parameterList[i].name}\" is declared twice.", nameof(parameters));
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in layerList)
        {
            if (!layerNames.Add(layer.name)) throw new ArgumentException($"Controller \"{name}\": layer \"{layer.name}\" is declared twice.", nameof(layers));
            Resolve(layer);
        }
    }

    void Resolve(AnimatorControllerLayer layer)
    {
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in layer.StateArray)
            if (!stateNames.Add(s.name)) throw new ArgumentException($"Controller \"{name}\", layer \"{layer.name}\": state \"{s.name}\" is declared twice.");
        layer.DefaultStateIndex = layer.StateIndexOf(layer.defaultState);
        if (layer.DefaultStateIndex < 0)
            throw new ArgumentException($"Controller \"{name}\", layer \"{layer.name}\": the default state \"{layer.defaultState}\" does not exist.");
        foreach (var s in layer.StateArray)
            foreach (var t in s.TransitionArray) ResolveTransition(layer, t, $"the transition from \"{s.name}\" to \"{t.destination}\"");
        foreach (var t in layer.AnyStateArray) ResolveTransition(layer, t, $"the transition from any state to \"{t.destination}\"");
    }

    void ResolveTransition(AnimatorControllerLayer layer, AnimatorStateTransition t, string what)
    {
        var where = $"Controller \"{name}\", layer \"{layer.name}\", {what}";
        t.DestinationIndex = layer.StateIndexOf(t.destination);
        if (t.DestinationIndex < 0) throw new ArgumentException($"{where}: state \"{t.destination}\" does not exist.");
        if (t.conditions.Count == 0 && !t.hasExitTime) throw new ArgumentException($"{where}: needs conditions or an exit time.");
        if (!(t.duration >= 0f)) throw new ArgumentException($"{where}: duration must be 0 or more seconds.");
        if (!(t.exitTime >= 0f)) throw new ArgumentException($"{where}: exit time must be 0 or more.");
        foreach (var c in t.ConditionArray)
        {
            if (!parameterIndex.TryGetValue(c.parameter, out var p)) throw new ArgumentException($"{where}: parameter \"{c.parameter}\" does not exist.");
            var type = parameterList[p].type;
            var fits = c.mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool,
                _ => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
            };
            if (!fits) throw new ArgumentException($"{where}: condition {c.mode} does not apply to the {type} parameter \"{c.parameter}\".");
            c.ParameterIndex = p;
        }
    }

    public override string name { get; set; } = "";

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;
    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    internal AnimatorControllerParameter[] ParameterArray => parameterList;
    internal AnimatorControllerLayer[] LayerArray => layerList;

    public int ParameterIndexOf(string parameterName) => parameterIndex.TryGetValue(parameterName, out var i) ? i : -1;

    /// <summary>Every clip the controller plays, each once.</summary>
    public IEnumerable<AnimationClip> animationClips =>
        layerList.SelectMany(l => l.StateArray).Select(s => s.motion).OfType<AnimationClip>().Distinct();
}
