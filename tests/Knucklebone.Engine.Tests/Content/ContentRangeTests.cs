/*
 * Feeds out-of-range numbers to the content loader and checks the exact text of the error it
 * raises. Most cases wrap one JSON fragment in a small scene called Training, build that scene and
 * compare the whole ContentException message, so the wording, the path and the printed limits are
 * all fixed by these tests. A separate test goes through a data asset instead, where the path
 * starts at the asset's type rather than at an object. One test loads values lying exactly on the
 * limits and reads them back from the components. Each test works on its own ContentFolder,
 * released by Dispose.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>
/// Every number content sets is checked against its field's range when the file loads, so a huge pool,
/// a giant or negative collider, a negative life or a NaN mass never reaches physics, particles or the animator.
/// </summary>
public sealed class ContentRangeTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Puts the fragment inside the components list of Crate, a child of Street, which is why
    /// expected paths begin with Street/Crate. The text is pasted as it stands, so several
    /// components separated by commas also fit. The $$ prefix makes only doubled braces a
    /// placeholder and leaves single braces as JSON.
    /// </summary>
    static string Street(string component) => $$"""[ { "name": "Street", "children": [ { "name": "Crate", "components": [ {{component}} ] } ] } ]""";

    /// <summary>
    /// Each row pairs a component with the message expected after the file name. The path follows
    /// the form the file used: a size written as a list fails at size[0], one written with names
    /// fails at size.y. The offending value is echoed as it was written, so 1e39, too big for a
    /// float, and 1e400, too big for a double, must not turn into Infinity in the message, and text
    /// such as "NaN" keeps its quotes. In the bursts row the first entry is valid, which shows that
    /// the index counts from 0 and names the entry at fault.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "type": "ParticleSystem", "maxParticles": 2000000000 }""",
            "Street/Crate/ParticleSystem.maxParticles: expected a whole number from 1 to 10000, got 2000000000" },
        { """{ "type": "ParticleSystem", "startLifetime": -1 }""",
            "Street/Crate/ParticleSystem.startLifetime: expected a number from 0 to 600, got -1" },
        { """{ "type": "ParticleSystem", "bursts": [ { "time": 0, "count": 5 }, { "time": 0.1, "count": -3 } ] }""",
            "Street/Crate/ParticleSystem.bursts[1].count: expected a whole number from 0 to 10000, got -3" },
        { """{ "type": "BoxCollider", "size": [1e30, 1, 1] }""",
            "Street/Crate/BoxCollider.size[0]: expected a number from 0 to 10000, got 1e30" },
        { """{ "type": "BoxCollider", "size": { "x": 1, "y": -2 } }""",
            "Street/Crate/BoxCollider.size.y: expected a number from 0 to 10000, got -2" },
        { """{ "type": "BoxCollider", "center": [0, 1e39, 0] }""",
            "Street/Crate/BoxCollider.center[1]: expected a number from -1000000 to 1000000, got 1e39" },
        { """{ "type": "SphereCollider", "radius": -0.5 }""",
            "Street/Crate/SphereCollider.radius: expected a number from 0 to 10000, got -0.5" },
        { """{ "type": "Rigidbody", "mass": -1 }""",
            "Street/Crate/Rigidbody.mass: expected a number from 0.001 to 1000000, got -1" },
        { """{ "type": "Rigidbody", "mass": "NaN" }""",
            "Street/Crate/Rigidbody.mass: expected a number from 0.001 to 1000000, got \"NaN\"" },
        { """{ "type": "Rigidbody", "drag": "Infinity" }""",
            "Street/Crate/Rigidbody.drag: expected a number from 0 to 1000, got \"Infinity\"" },
        // A float without a declared range still takes only finite numbers of a sane size.
        { """{ "type": "ContentProbe", "speed": 1e30 }""",
            "Street/Crate/ContentProbe.speed: expected a number from -1000000 to 1000000, got 1e30" },
        { """{ "type": "ContentProbe", "speed": 1e400 }""",
            "Street/Crate/ContentProbe.speed: expected a number from -1000000 to 1000000, got 1e400" },
        { """{ "type": "ParticleSystem", "maxParticles": 1e400 }""",
            "Street/Crate/ParticleSystem.maxParticles: expected a whole number from 1 to 10000, got 1e400" },
        { """{ "type": "ContentProbe", "small": -1 }""",
            "Street/Crate/ContentProbe.small: expected a whole number from 0 to 255, got -1" },
        { """{ "type": "ContentProbe", "precise": "NaN" }""",
            "Street/Crate/ContentProbe.precise: expected a number from -1000000 to 1000000, got \"NaN\"" },
        { """{ "type": "ContentProbe", "tint": [1, 0, 1e39] }""",
            "Street/Crate/ContentProbe.tint[2]: expected a number from -1000000 to 1000000, got 1e39" },
        { """{ "type": "ContentProbe", "spans": [ { "min": 0, "max": "-Infinity" } ] }""",
            "Street/Crate/ContentProbe.spans[0].max: expected a number from -1000000 to 1000000, got \"-Infinity\"" },
        { """{ "type": "Animator", "speed": -2 }""",
            "Street/Crate/Animator.speed: expected a number from 0 to 100, got -2" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_outside_its_range_fails_the_load_naming_file_object_and_field(string component, string expected)
    {
        content.Scene("Training", Street(component));

        var e = Assert.Throws<ContentException>(() => content.Resources.BuildScene("Training"));

        // Equality on the full message, not a partial match, also catches a lost file prefix or
        // extra text around the reason.
        Assert.Equal("scenes/Training.json: " + expected, e.Message);
    }

    /// <summary>
    /// These rows set the object's own keys, so the path is Street.position rather than a
    /// component's. A scale written as one number is reported without an index, while a list names
    /// the axis, as in scale[1] for 5000.
    /// </summary>
    public static TheoryData<string, string> BadPoses => new()
    {
        { "\"position\": [0, 1e30, 0]", "Street.position[1]: expected a number from -1000000 to 1000000, got 1e30" },
        { "\"scale\": 1e39", "Street.scale: expected a number from -1000 to 1000, got 1e39" },
        // A collider's size times its object's scale must stay well inside what the physics can sort.
        { "\"scale\": [1, 5000, 1]", "Street.scale[1]: expected a number from -1000 to 1000, got 5000" },
        { "\"rotation\": { \"x\": 0, \"y\": 0, \"z\": 0, \"w\": 1e39 }", "Street.rotation.w: expected a number from -1000000 to 1000000, got 1e39" },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void An_object_pose_takes_only_finite_numbers_of_a_sane_size(string keys, string expected)
    {
        // The keys go directly beside the name, so a row must hold complete "key": value text
        // without a trailing comma.
        content.Scene("Training", $$"""[ { "name": "Street", {{keys}} } ]""");

        var e = Assert.Throws<ContentException>(() => content.Resources.BuildScene("Training"));

        Assert.Equal("scenes/Training.json: " + expected, e.Message);
    }

    /// <summary>
    /// Limits are inclusive: 10000 particles, a collider side of 0, a mass of 0.001 and a drag of
    /// 1000 must load unchanged. Infinity is refused for drag above but accepted for maxDistance,
    /// so the rule belongs to the field and not to the number type.
    /// </summary>
    [Fact]
    public void Values_at_the_ends_of_a_range_and_open_ended_infinity_load()
    {
        content.Scene("Training", Street("""
            { "type": "ParticleSystem", "maxParticles": 10000, "startLifetime": 0, "speedVariation": 1 },
            { "type": "BoxCollider", "size": [10000, 0, 0.5] },
            { "type": "Rigidbody", "mass": 0.001, "drag": 1000 },
            { "type": "AudioSource", "maxDistance": "Infinity" }
            """));

        var crate = content.BuildRoot("Training", "Street").transform.Find("Crate")!.gameObject;

        Assert.Equal(10000, crate.GetComponent<ParticleSystem>()!.maxParticles);
        Assert.Equal(new Vector3(10000, 0, 0.5f), crate.GetComponent<BoxCollider>()!.size);
        Assert.Equal((0.001f, 1000f), (crate.GetComponent<Rigidbody>()!.mass, crate.GetComponent<Rigidbody>()!.drag));
        Assert.Equal(float.PositiveInfinity, crate.GetComponent<AudioSource>()!.maxDistance);
    }

    /// <summary>
    /// The path runs from the type name straight to the field, leaving out the "fields" wrapper of
    /// the file. The load reports timeScale, although framerate is 0 and comes first in the file.
    /// </summary>
    [Fact]
    public void A_data_asset_value_outside_its_range_names_the_data_file()
    {
        content.Data("GameSettings", """{ "type": "ProbeSettings", "fields": { "framerate": 0, "timeScale": 1e30 } }""");

        var e = Assert.Throws<ContentException>(() => content.Resources.LoadData<ProbeSettings>("GameSettings"));

        Assert.Equal("data/GameSettings.json: ProbeSettings.timeScale: expected a number from 0 to 10, got 1e30", e.Message);
    }
}
