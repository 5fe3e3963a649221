using System.Text;
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// A problem found deep inside a content file. It travels up through the readers, each adding the part
/// of the location it knows (".field", "[2]"), until the file loader turns it into one
/// <see cref="ContentException"/> naming the file, the object path and the field.
/// </summary>
internal sealed class LoadFailure(string reason) : Exception(reason)
{
    readonly List<string> location = new();

    public string Reason { get; } = reason;

    /// <summary>Adds an outer piece of the location (called while unwinding, so pieces arrive innermost first).</summary>
    public LoadFailure Within(string piece)
    {
        location.Add(piece);
        return this;
    }

    /// <summary>The collected location, outermost first, e.g. "PlayerCombat.PunchCombo[2].hitSFX".</summary>
    public string Location
    {
        get
        {
            var sb = new StringBuilder();
            for (var i = location.Count - 1; i >= 0; i--) sb.Append(location[i]);
            return sb.ToString();
        }
    }

    /// <summary>What a JSON value is, in a designer's words: "a number", "a string", "true", "a list".</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    public static LoadFailure Expected(string what, JsonElement got) => new($"expected {what}, got {Describe(got)}");
}
