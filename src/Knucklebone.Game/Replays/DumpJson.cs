using System.Globalization;
using System.Text.Json;

namespace Knucklebone.Game;

/// <summary>Values written alike by the state dump's sections.</summary>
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

    public static void Position(Utf8JsonWriter json, Vector3 p)
    {
        json.WriteStartArray("position");
        Number(json, p.X);
        Number(json, p.Y);
        Number(json, p.Z);
        json.WriteEndArray();
    }

    /// <summary>A unit's hit points, or nulls when it has no health left to read.</summary>
    public static void HitPoints(Utf8JsonWriter json, HealthSystem? health)
    {
        if (health.IsAlive())
        {
            json.WriteNumber("hp", health!.CurrentHp);
            json.WriteNumber("maxHp", health.MaxHp);
        }
        else
        {
            json.WriteNull("hp");
            json.WriteNull("maxHp");
        }
    }
}
