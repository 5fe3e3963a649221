using System.Globalization;
using System.Text.Json;

namespace Knucklebone.Game;

/// <summary>Number writing shared by the state dump's sections.</summary>
internal static class DumpJson
{
    // JSON has no NaN or infinity: those are written as strings, the way the store file writes them.
    public static void Number(Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        Number(json, value);
    }

    public static void Number(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }
}
