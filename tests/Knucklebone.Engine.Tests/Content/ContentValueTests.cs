/*
 * Writes field values as JSON, loads them into a ContentProbe component and checks what each field
 * holds. LoadProbe is the shared path: it wraps the given fields in a one-object scene, builds it
 * and returns the component. One test sets many fields together, another goes through alternative
 * spellings one at a time, and the last covers the relaxed JSON syntax. Fields left out of the
 * JSON matter too, since they must keep their constructor values.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>Every kind of field value a designer can write, read into a component.</summary>
public sealed class ContentValueTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The text lands right after the type key, so it must be one or more complete "key": value
    /// pairs with no trailing brace.
    /// </summary>
    ContentProbe LoadProbe(string fieldsJson)
    {
        content.Scene("Values", $$"""[ { "name": "P", "components": [ { "type": "ContentProbe", {{fieldsJson}} } ] } ]""");
        return content.BuildRoot("Values", "P").GetComponent<ContentProbe>()!;
    }

    [Fact]
    public void Every_value_form_reaches_its_field()
    {
        // Several values are picked to expose a wrong conversion: 9000000000 does not fit in an
        // int, 255 is the top of a byte, and v3 leaves out y, which must become 0.
        var p = LoadProbe("""
            "count": 42, "speed": 0.25, "precise": 1e-9, "big": 9000000000, "small": 255,
            "label": "Crate", "flag": true, "letter": "x",
            "state": "RUN", "flags": ["A", "C"],
            "v2": [1, 2], "v3": {"x": 1, "z": 3}, "v4": [1, 2, 3, 4],
            "rot": [0, 90, 0], "tint": "#FF000080", "mask": ["Enemy", "Environment"],
            "area": {"x": 1, "y": 2, "width": 3, "height": 4},
            "numbers": [3, 1, 2], "names": ["a", "b"],
            "attack": {"animTrigger": "Punch1", "damage": 12},
            "combo": [ {"damage": 1}, {"damage": 2, "duration": 0.4} ],
            "spans": [ {"min": 1, "max": 2} ],
            "shape": {"$type": "ProbeRing", "hole": 0.1},
            "secret": 5, "shown": 1.5,
            """ + "\"target\": null");

        Assert.Equal((42, 0.25f, 1e-9, 9000000000L, (byte)255), (p.count, p.speed, p.precise, p.big, p.small));
        Assert.Equal(("Crate", true, 'x'), (p.label, p.flag, p.letter));
        Assert.Equal(ProbeState.RUN, p.state);
        Assert.Equal(ProbeFlags.A | ProbeFlags.C, p.flags);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 0, 3), p.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.v4);
        // Three numbers for a rotation are angles in degrees. Turning a vector and allowing a
        // small distance avoids comparing quaternion parts, which carry rounding error.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, p.rot), Vector3.UnitX) < 1e-5f, "yaw 90° turns +Z to +X");
        // The last hex pair is alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        // Layer names become bits: Enemy is layer 8 and Environment layer 10, giving 256 + 1024 =
        // 1280.
        Assert.Equal((1 << 8) | (1 << 10), p.mask.value);
        Assert.Equal(new Rect(1, 2, 3, 4), p.area);
        Assert.Equal([3, 1, 2], p.numbers);
        Assert.Equal(["a", "b"], p.names);
        // Records merge into what the constructor made: unnamed fields keep their defaults.
        Assert.Equal(("Punch1", 12, 1f), (p.attack.animTrigger, p.attack.damage, p.attack.duration));
        Assert.Equal([(1, 1f), (2, 0.4f)], p.combo.Select(a => (a.damage, a.duration)));
        Assert.Equal(2f, p.spans.Single().max);
        // The $type key selects the class to create for the field. Only hole is in the file, so
        // size stays at its default of 1.
        var ring = Assert.IsType<ProbeRing>(p.shape);
        Assert.Equal((1f, 0.1f), (ring.size, ring.hole));
        Assert.Equal((5, 1.5f), (p.Secret, p.shown));
        Assert.Null(p.target);
        // Fields the file does not name keep what the constructor gave them.
        Assert.Equal(7, p.notData);
        Assert.Empty(p.group);
    }

    /// <summary>
    /// Each row gives the JSON, the field to read and its value as text. Four numbers for a
    /// rotation are the quaternion itself, not angles. A colour without alpha becomes opaque, and
    /// 0.5 and 0.25 round to 128 and 64, hex 80 and 40. A mask number is taken as raw bits: 768 is
    /// 0x300, layers 8 and 9, and -1 sets all 32.
    /// </summary>
    [Theory]
    [InlineData("\"v3\": [1, 2, 3]", "v3", "<1, 2, 3>")]
    [InlineData("\"rot\": [0, 0, 0, 1]", "rot", "{X:0 Y:0 Z:0 W:1}")]
    [InlineData("\"rot\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1}", "rot", "{X:0 Y:0 Z:0 W:1}")]
    [InlineData("\"tint\": [0.5, 0.25, 1]", "tint", "#8040FFFF")]
    [InlineData("\"tint\": {\"r\": 1, \"g\": 1, \"b\": 1}", "tint", "#FFFFFFFF")]
    [InlineData("\"tint\": \"#00FF00\"", "tint", "#00FF00FF")]
    [InlineData("\"mask\": 768", "mask", "LayerMask(0x00000300)")]
    [InlineData("\"mask\": \"Player\"", "mask", "LayerMask(0x00000200)")]
    [InlineData("\"mask\": -1", "mask", "LayerMask(0xFFFFFFFF)")]
    [InlineData("\"state\": 1", "state", "WALK")]
    [InlineData("\"flags\": 6", "flags", "B, C")]
    [InlineData("\"flags\": \"B\"", "flags", "B")]
    [InlineData("\"reach\": \"Infinity\"", "reach", "Infinity")]
    [InlineData("\"label\": null", "label", "(null)")]
    public void Alternative_forms_give_the_same_kind_of_value(string fieldJson, string field, string expected)
    {
        var p = LoadProbe(fieldJson);
        // GetField without flags finds public fields only, so a row cannot name a private one.
        var value = typeof(ContentProbe).GetField(field)!.GetValue(p);
        var text = value switch
        {
            null => "(null)",
            Color c => c.ToHex(),
            float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Commas trail at each level, from the component up to the file's outer object. The scene is
    /// also written as an object with an "objects" list, where the other tests here use a bare
    /// list.
    /// </summary>
    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        content.Write("scenes/Commented.json", """
            {
              // the training street
              "objects": [
                { "name": "A", /* inline */ "components": [ { "type": "ContentProbe", "count": 2, }, ], },
              ],
            }
            """);
        Assert.Equal(2, content.BuildRoot("Commented", "A").GetComponent<ContentProbe>()!.count);
    }
}
