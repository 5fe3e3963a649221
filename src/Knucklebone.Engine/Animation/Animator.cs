namespace Knucklebone.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bone rig under this object: game code sets parameters,
/// transitions pick states, the clips pose the bones found by path under this transform, and the clips'
/// events call methods by name on this object's behaviours. Advanced by the <see cref="AnimationSystem"/>
/// once per frame, after Update and the frame's sequences, on game time.
/// Disabling pauses it; deactivating its object makes it start over (defaults and default states) when it
/// is active again.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>The state machine to play; changing it starts the new one from its defaults.</summary>
    public AnimatorController? runtimeAnimatorController;

    /// <summary>When set, the clips' root travel moves this object (rotated by its local rotation) instead of the root bone.</summary>
    public bool applyRootMotion;

    /// <summary>Playback speed multiplier for every state (0 freezes; below 0 counts as 0).</summary>
    [Range(0, 100)] public float speed = 1f;

    /// <summary>A disabled animator holds its pose and its clocks.</summary>
    public bool enabled = true;

    AnimatorController? bound;
    float[] floats = [];
    int[] ints = [];
    bool[] flags = [];
    AnimatorLayerState[] layerStates = [];
    HashSet<string>? warned;
    AnimationSystem? system;

    public bool isActiveAndEnabled => enabled && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    /// <summary>True once a controller is set.</summary>
    public bool hasController => runtimeAnimatorController is not null;

    public int layerCount => Playback()?.LayerArray.Length ?? 0;

    public int parameterCount => Playback()?.ParameterArray.Length ?? 0;

    public IReadOnlyList<AnimatorControllerParameter> parameters => Playback()?.parameters ?? [];

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        if (Parameter(name, AnimatorControllerParameterType.Float) is var i and >= 0) floats[i] = value;
    }

    public float GetFloat(string name)
    {
        var i = Parameter(name, null);
        if (i < 0) return 0f;
        return bound!.ParameterArray[i].type == AnimatorControllerParameterType.Int ? ints[i] : floats[i];
    }

    public void SetInteger(string name, int value)
    {
        if (Parameter(name, AnimatorControllerParameterType.Int) is var i and >= 0) ints[i] = value;
    }

    public int GetInteger(string name)
    {
        var i = Parameter(name, null);
        if (i < 0) return 0;
        return bound!.ParameterArray[i].type == AnimatorControllerParameterType.Float ? (int)floats[i] : ints[i];
    }

    public void SetBool(string name, bool value)
    {
        if (Parameter(name, AnimatorControllerParameterType.Bool) is var i and >= 0) flags[i] = value;
    }

    /// <summary>A bool's value, or whether a trigger is still waiting to be used.</summary>
    public bool GetBool(string name)
    {
        var i = Parameter(name, null);
        return i >= 0 && flags[i];
    }

    /// <summary>Sets a trigger: it stays set until a transition that needs it is taken (once) or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Parameter(name, AnimatorControllerParameterType.Trigger) is var i and >= 0) flags[i] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Parameter(name, AnimatorControllerParameterType.Trigger) is var i and >= 0) flags[i] = false;
    }

    // ---- states ----

    /// <summary>
    /// Jumps straight to a state (no crossfade) at a normalized time. With layer −1 the first layer that has the
    /// state plays it; "Layer.State" names the layer too. An unknown state logs a warning once and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Enter(stateName, layer, normalizedTime, 0f);

    /// <summary>Crossfades to a state over <paramref name="duration"/> seconds, like a transition would.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f) =>
        Enter(stateName, layer, normalizedTime, Math.Max(0f, duration));

    void Enter(string stateName, int layer, float normalizedTime, float duration)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var controller = Playback();
        if (controller is null)
        {
            WarnOnce("", $"Animator on \"{name}\" has no controller: cannot play \"{stateName}\".");
            return;
        }
        if (!FindState(controller, stateName, layer, out var layerIndex, out var stateIndex))
        {
            WarnOnce("state:" + stateName, $"Animator on \"{name}\": controller \"{controller.name}\" has no state \"{stateName}\"{(layer >= 0 ? $" on layer {layer}" : "")}.");
            return;
        }
        var state = controller.LayerArray[layerIndex].StateArray[stateIndex];
        if (float.IsNaN(normalizedTime) || float.IsInfinity(normalizedTime)) normalizedTime = 0f;
        layerStates[layerIndex].FadeTo(stateIndex, Math.Max(0f, normalizedTime) * state.Length, duration);
    }

    /// <summary>Whether the controller has the state (on the given layer, or on any layer with −1).</summary>
    public bool HasState(string stateName, int layer = -1)
    {
        var controller = Playback();
        return controller is not null && FindState(controller, stateName, layer, out _, out _);
    }

    /// <summary>The state a layer is playing (the one it is fading into during a crossfade); "" without a controller.</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        var controller = Playback();
        if (controller is null || (uint)layer >= (uint)layerStates.Length) return "";
        return controller.LayerArray[layer].StateArray[layerStates[layer].Current.State].name;
    }

    public bool IsInState(string stateName, int layer = 0) => string.Equals(GetCurrentStateName(layer), stateName, StringComparison.Ordinal);

    /// <summary>Passes played of the current state: 0.5 halfway through the first, 1.25 a quarter into the second.</summary>
    public float GetCurrentStateNormalizedTime(int layer = 0)
    {
        var controller = Playback();
        if (controller is null || (uint)layer >= (uint)layerStates.Length) return 0f;
        var play = layerStates[layer].Current;
        return play.Time / controller.LayerArray[layer].StateArray[play.State].Length;
    }

    public bool IsInTransition(int layer = 0) => Playback() is not null && (uint)layer < (uint)layerStates.Length && layerStates[layer].Fading;

    public float GetLayerWeight(int layer) => Playback() is not null && (uint)layer < (uint)layerStates.Length ? layerStates[layer].Weight : 0f;

    /// <summary>How much a layer above the first overrides the layers below on the bones its clips key.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (Playback() is not null && (uint)layer < (uint)layerStates.Length) layerStates[layer].Weight = Mathf.Clamp01(weight);
    }

    public int GetLayerIndex(string layerName)
    {
        var controller = Playback();
        if (controller is null) return -1;
        for (var i = 0; i < controller.LayerArray.Length; i++)
            if (controller.LayerArray[i].name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer) => Playback() is { } c && (uint)layer < (uint)c.LayerArray.Length ? c.LayerArray[layer].name : "";

    /// <summary>Starts over: parameters at their defaults, every layer in its default state, bones found again.</summary>
    public void Rebind()
    {
        bound = null;
        bonesBound = false;
        Playback();
    }

    // ---- internals ----

    static bool FindState(AnimatorController controller, string stateName, int layer, out int layerIndex, out int stateIndex)
    {
        var layers = controller.LayerArray;
        var dot = stateName.IndexOf('.');
        if (dot > 0 && layer < 0)
        {
            var prefix = stateName.AsSpan(0, dot);
            for (var i = 0; i < layers.Length; i++)
            {
                if (!prefix.SequenceEqual(layers[i].name)) continue;
                var s = layers[i].StateIndexOf(stateName[(dot + 1)..]);
                if (s >= 0) { layerIndex = i; stateIndex = s; return true; }
            }
        }
        for (var i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = layers[i].StateIndexOf(stateName);
            if (s >= 0) { layerIndex = i; stateIndex = s; return true; }
        }
        layerIndex = stateIndex = -1;
        return false;
    }

    /// <summary>The controller being played, starting it afresh when it was changed.</summary>
    AnimatorController? Playback()
    {
        var controller = runtimeAnimatorController;
        if (ReferenceEquals(controller, bound)) return controller;
        bound = controller;
        bonesBound = false;
        if (controller is null)
        {
            floats = [];
            ints = [];
            flags = [];
            layerStates = [];
            return null;
        }
        var ps = controller.ParameterArray;
        floats = new float[ps.Length];
        ints = new int[ps.Length];
        flags = new bool[ps.Length];
        ResetParameters();
        layerStates = new AnimatorLayerState[controller.LayerArray.Length];
        for (var i = 0; i < layerStates.Length; i++) layerStates[i] = new AnimatorLayerState();
        ResetLayers();
        return controller;
    }

    void ResetParameters()
    {
        var ps = bound!.ParameterArray;
        for (var i = 0; i < ps.Length; i++)
        {
            floats[i] = ps[i].defaultFloat;
            ints[i] = ps[i].defaultInt;
            flags[i] = ps[i].type == AnimatorControllerParameterType.Bool && ps[i].defaultBool;
        }
    }

    void ResetLayers()
    {
        var layers = bound!.LayerArray;
        for (var i = 0; i < layers.Length; i++)
        {
            layerStates[i].Jump(layers[i].DefaultStateIndex, 0f);
            layerStates[i].Weight = i == 0 ? 1f : layers[i].defaultWeight;
        }
    }

    /// <summary>The parameter's index, or −1 after a warning (once per name) when it is missing or of another type.</summary>
    int Parameter(string parameterName, AnimatorControllerParameterType? expected)
    {
        ArgumentNullException.ThrowIfNull(parameterName);
        var controller = Playback();
        if (controller is null)
        {
            WarnOnce("", $"Animator on \"{name}\" has no controller: parameter \"{parameterName}\" is ignored.");
            return -1;
        }
        var i = controller.ParameterIndexOf(parameterName);
        if (i < 0)
        {
            WarnOnce(parameterName, $"Animator on \"{name}\": controller \"{controller.name}\" has no parameter \"{parameterName}\".");
            return -1;
        }
        var type = controller.ParameterArray[i].type;
        if (expected is { } wanted && wanted != type)
        {
            WarnOnce(parameterName, $"Animator on \"{name}\": parameter \"{parameterName}\" of controller \"{controller.name}\" is a {type}, not a {wanted}.");
            return -1;
        }
        return i;
    }

    void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warned.Add(key)) return;
        var logger = (IsAttached ? gameObject.Runtime?.Logger : null) ?? EngineRuntime.CurrentOrNull?.Logger ?? Log.Current;
        logger.Warning(message);
    }

    internal override void OnAddedToWorld()
    {
        var runtime = gameObject.Runtime;
        if (runtime is null) return;
        system = AnimationSystem.For(runtime);
        system.Register(this);
    }

    internal override void OnRemovedFromWorld()
    {
        system?.Unregister(this);
        system = null;
    }

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        // Back from inactive: start over, as a freshly placed figure would.
        if (!active || bound is null) return;
        ResetParameters();
        ResetLayers();
    }
}
