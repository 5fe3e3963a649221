using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// One named axis entry from content/project.json. An axis reads keys (positive minus negative)
/// and/or one gamepad axis; several entries may share a name (keyboard and gamepad "Horizontal"),
/// and the axis then reports the entry with the largest magnitude.
/// </summary>
public sealed class InputAxis
{
    public string name = "";
    public KeyCode[] positive = [];
    public KeyCode[] negative = [];
    public GamepadAxis? gamepadAxis;

    /// <summary>Gamepad values below this magnitude read 0; above it the range is rescaled to reach 1 at full tilt.</summary>
    public float deadZone = 0.2f;

    /// <summary>Units per second the key value moves toward its target; 0 jumps at once.</summary>
    public float sensitivity;

    /// <summary>Units per second the key value falls back to 0 when nothing is held; 0 drops at once.</summary>
    public float gravity;

    /// <summary>Pressing the opposite direction first drops the value to 0 instead of gliding through it.</summary>
    public bool snap;

    public bool invert;

    // Live state, updated once per frame by the input system.
    internal float keyValue;
    internal float value;
    internal float raw;

    internal void Reset() => keyValue = value = raw = 0f;

    internal void Update(InputState state, float deltaTime)
    {
        float keyRaw = 0f;
        if (AnyHeld(positive, state)) keyRaw += 1f;
        if (AnyHeld(negative, state)) keyRaw -= 1f;

        keyValue = Smooth(keyValue, keyRaw, deltaTime);

        var pad = gamepadAxis is { } axis && state.gamepadConnected ? ApplyDeadZone(state.axes[(int)axis], deadZone) : 0f;
        var sign = invert ? -1f : 1f;
        raw = sign * (MathF.Abs(pad) > MathF.Abs(keyRaw) ? pad : keyRaw);
        value = sign * (MathF.Abs(pad) > MathF.Abs(keyValue) ? pad : keyValue);
    }

    float Smooth(float current, float target, float dt)
    {
        if (target != 0f)
        {
            if (sensitivity <= 0f) return target;
            if (snap && current != 0f && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
            return Mathf.MoveTowards(current, target, sensitivity * dt);
        }
        if (gravity <= 0f) return 0f;
        return Mathf.MoveTowards(current, 0f, gravity * dt);
    }

    internal static float ApplyDeadZone(float v, float deadZone)
    {
        var magnitude = MathF.Abs(v);
        if (magnitude <= deadZone) return 0f;
        if (deadZone >= 1f) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (magnitude - deadZone) / (1f - deadZone));
    }

    static bool AnyHeld(KeyCode[] keys, InputState state)
    {
        foreach (var k in keys)
            if (state.held[(int)k]) return true;
        return false;
    }

    internal bool AnyPositive(bool[] keys)
    {
        foreach (var k in positive)
            if (keys[(int)k]) return true;
        return false;
    }
}

/// <summary>
/// Reads the "axes" section of content/project.json. The format is a list of entries:
/// <code>
/// "axes": [
///   // keys: "positive"/"negative" take a key name or a list of key names (KeyCode names)
///   { "name": "Horizontal", "negative": ["LeftArrow", "A"], "positive": ["RightArrow", "D"],
///     "sensitivity": 3, "gravity": 3, "snap": true },
///   // gamepad: one of LeftStickX, LeftStickY (+1 = up), RightStickX, RightStickY, LeftTrigger,
///   // RightTrigger, DPadX, DPadY; "deadZone" (default 0.2) zeroes small tilts
///   { "name": "Joypad Up-Down", "gamepadAxis": "LeftStickY", "deadZone": 0.2 },
///   // buttons are axes with only positive keys: GetButton("Submit")
///   { "name": "Submit", "positive": ["Return", "JoystickButton0"] }
/// ]
/// </code>
/// Optional fields: "invert" (bool). Unknown fields, unknown key names and missing names are errors.
/// </summary>
public static class InputAxisTable
{
    public static List<InputAxis> Parse(JsonElement? axes, string fileLabel = "project.json")
    {
        var result = new List<InputAxis>();
        if (axes is not { } list) return result;
        if (list.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{fileLabel}: axes: expected a list of axis entries");

        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var where = $"{fileLabel}: axes[{index}]";
            if (entry.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{where}: expected an axis entry {{ \"name\": … }}");
            var axis = new InputAxis();
            foreach (var p in entry.EnumerateObject())
            {
                var field = $"{where}.{p.Name}";
                switch (p.Name)
                {
                    case "name": axis.name = String(p.Value, field); break;
                    case "positive": axis.positive = Keys(p.Value, field); break;
                    case "negative": axis.negative = Keys(p.Value, field); break;
                    case "gamepadAxis":
                        var axisName = String(p.Value, field);
                        if (!Enum.TryParse<GamepadAxis>(axisName, ignoreCase: false, out var pad) || !Enum.IsDefined(pad))
                            throw new ContentException($"{field}: unknown gamepad axis \"{axisName}\" (use {string.Join(", ", Enum.GetNames<GamepadAxis>())})");
                        axis.gamepadAxis = pad;
                        break;
                    case "deadZone": axis.deadZone = Number(p.Value, field, 0f, 1f); break;
                    case "sensitivity": axis.sensitivity = Number(p.Value, field, 0f, float.MaxValue); break;
                    case "gravity": axis.gravity = Number(p.Value, field, 0f, float.MaxValue); break;
                    case "snap": axis.snap = Bool(p.Value, field); break;
                    case "invert": axis.invert = Bool(p.Value, field); break;
                    default: throw new ContentException($"{field}: unknown axis field");
                }
            }
            if (string.IsNullOrEmpty(axis.name))
                throw new ContentException($"{where}: the axis needs a \"name\"");
            if (axis.positive.Length == 0 && axis.negative.Length == 0 && axis.gamepadAxis is null)
                throw new ContentException($"{where} (\"{axis.name}\"): the axis reads no key and no gamepad axis");
            result.Add(axis);
            index++;
        }
        return result;
    }

    static string String(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException($"{field}: expected a string");

    static bool Bool(JsonElement v, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException($"{field}: expected true or false"),
    };

    static float Number(JsonElement v, string field, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new ContentException($"{field}: expected a number");
        if (f < min || f > max)
            throw new ContentException($"{field}: {f} is outside {min}–{(max == float.MaxValue ? "∞" : max.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        return f;
    }

    static KeyCode[] Keys(JsonElement v, string field)
    {
        if (v.ValueKind == JsonValueKind.String) return [Key(v.GetString()!, field)];
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{field}: expected a key name or a list of key names");
        var keys = new List<KeyCode>();
        foreach (var k in v.EnumerateArray())
            keys.Add(Key(String(k, field), field));
        return keys.ToArray();
    }

    static KeyCode Key(string keyName, string field)
    {
        if (Enum.TryParse<KeyCode>(keyName, ignoreCase: false, out var key) && Enum.IsDefined(key) && key != KeyCode.None
            && !int.TryParse(keyName, out _))
            return key;
        throw new ContentException($"{field}: unknown key \"{keyName}\"");
    }
}
