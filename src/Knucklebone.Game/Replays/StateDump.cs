using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Knucklebone.Game;

/// <summary>
/// The game's state at the end of a run as JSON, for comparing a replay with its recording: the scene,
/// the frame count and clocks, the player fighter (position, state, hit points, carried weapon, and the
/// attacks it started by input) and every saved value. Two runs that played out the same write the same bytes.
/// </summary>
public static class StateDump
{
    public const string FormatName = "knucklebone-state";
    public const int Version = 1;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Saved strings stay readable; the file is for people and tests, never a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the dump of <paramref name="runtime"/> to <paramref name="path"/> atomically; throws an IOException naming it.</summary>
    public static void Write(EngineRuntime runtime, string path, IReadOnlyDictionary<string, int>? attacks = null, LevelRunTally? run = null)
        => AtomicFile.WriteAllBytes(path, ToUtf8(runtime, attacks, run));

    public static byte[] ToUtf8(EngineRuntime runtime, IReadOnlyDictionary<string, int>? attacks = null, LevelRunTally? run = null)
    {
        runtime.MakeCurrent();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            var scene = runtime.Scenes.ActiveScene;
            json.WriteString("scene", scene.name);
            json.WriteNumber("buildIndex", scene.buildIndex);
            json.WriteNumber("frame", runtime.Time.frameCount);
            DumpJson.Number(json, "time", runtime.Time.time);
            DumpJson.Number(json, "unscaledTime", runtime.Time.unscaledTime);
            DumpJson.Number(json, "timeScale", runtime.Time.timeScale);
            json.WriteNumber("seed", runtime.Options.Seed);
            WritePlayer(json);
            json.WriteStartObject("attacks");
            if (attacks is not null)
                foreach (var (input, count) in attacks) json.WriteNumber(input, count);
            json.WriteEndObject();
            FightStateSection.Write(json, run);
            WriteStore(json, runtime.Store.Snapshot());
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WritePlayer(Utf8JsonWriter json)
    {
        var player = GameObject.FindWithTag(UnitTags.Player);
        if (!player.IsAlive())
        {
            json.WriteNull("player");
            return;
        }
        json.WriteStartObject("player");
        json.WriteString("name", player.name);
        DumpJson.Position(json, player.transform.position);

        var state = player.GetComponent<UnitState>();
        if (state.IsAlive()) json.WriteString("state", state.currentState.ToString());
        else json.WriteNull("state");

        DumpJson.HitPoints(json, player.GetComponent<HealthSystem>());

        var combat = player.GetComponent<PlayerCombat>();
        var weapon = combat.IsAlive() ? combat.currentWeapon : null;
        if (weapon is null) json.WriteNull("weapon");
        else
        {
            json.WriteStartObject("weapon");
            json.WriteString("name", weapon.weaponName);
            json.WriteNumber("timesToUse", weapon.timesToUse);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    static void WriteStore(Utf8JsonWriter json, StoreSnapshot store)
    {
        json.WriteStartObject("store");
        json.WriteStartObject("ints");
        foreach (var (key, value) in store.Ints) json.WriteNumber(key, value);
        json.WriteEndObject();
        json.WriteStartObject("floats");
        foreach (var (key, value) in store.Floats) DumpJson.Number(json, key, value);
        json.WriteEndObject();
        json.WriteStartObject("strings");
        foreach (var (key, value) in store.Strings) json.WriteString(key, value);
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
