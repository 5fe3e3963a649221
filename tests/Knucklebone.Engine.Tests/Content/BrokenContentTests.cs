/*
 * Feeds faulty scenes, templates and data assets to the content loader and checks the exact error
 * text and what remains afterwards. Each test writes files into its own ContentFolder, then loads
 * them through that folder's ResourceCache, which creates the runtime on first use. Loading
 * through the cache throws a ContentException, while the static Resources.Load returns null and
 * logs instead; both routes are covered. The probe components and assets named in the JSON are
 * small types declared for these tests, so renaming one of their fields or enum values changes the
 * messages expected here.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>A bad file fails with one message naming the file, the object path and the field, and leaves nothing behind.</summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so no two cases
    /// share files, cached assets or live objects.
    /// </summary>
    readonly ContentFolder content = new();

    public BrokenContentTests()
    {
        // These two files are valid, so the cases that use them fail for their own reason. Crate
        // is the template whose overrides go wrong, and Other is an existing asset of the wrong
        // type for a ProbeSettings field. The Barrel template and GameSettings asset are left out
        // on purpose, because some rows need them missing.
        content.Template("Crate", """{ "components": [ { "type": "ProbeTarget" } ] }""")
            .Data("Other", """{ "type": "OtherSettings" }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>A street with one crate whose component or object keys are the case's.</summary>
    static string Street(string crateComponent, string crateKeys = "") => $$"""
        { "objects": [ { "name": "Street", "children": [
            { "name": "Crate(2)", {{crateKeys}} "components": [ { "type": "ContentProbe", {{crateComponent}} } ] }
        ] } ] }
        """;

    /// <summary>
    /// Each row gives the file to write, its text and the whole message expected. Street puts its
    /// first argument inside the ContentProbe component and its second among the crate's own keys,
    /// so the second must end with a comma. With an empty first argument a trailing comma stays in
    /// the JSON, and the layer and tag rows rely on the reader accepting it. Limits come from the
    /// field's type: small is a byte, so 256 is refused with the range 0 to 255, and damage is an
    /// int, so 1.5 is refused.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "scenes/Training.json", Street("\"hitSfx\": \"Break\""),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.hitSfx: ContentProbe has no data field \"hitSfx\"" },
        { "scenes/Training.json", Street("\"Label\": \"x\""),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.Label: ContentProbe has no data field \"Label\" (did you mean \"label\"?)" },
        // A key with a line break in it is shown escaped, so the message stays one line.
        { "scenes/Training.json", Street("\"la\\nbel\": 5"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.la\\nbel: ContentProbe has no data field \"la\\nbel\"" },
        { "scenes/Training.json", Street("\"label\": 5"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.label: expected a string, got a number" },
        { "scenes/Training.json", Street("\"combo\": [ { \"damage\": 1 }, { \"damage\": 1.5 } ]"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.combo[1].damage: expected a whole number, got 1.5" },
        { "scenes/Training.json", Street("\"small\": 256"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.small: expected a whole number from 0 to 255, got 256" },
        { "scenes/Training.json", Street("\"state\": \"SPRINT\""),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.state: \"SPRINT\" is not a ProbeState (IDLE, WALK, RUN)" },
        { "scenes/Training.json", Street("\"target\": { \"ref\": \"Street/Crate(3)\" }"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.target: dangling reference \"Street/Crate(3)\": \"Street\" has no child \"Crate(3)\"" },
        { "scenes/Training.json", Street("\"target\": { \"ref\": \"#lid\" }"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.target: dangling reference \"#lid\": no object has the id \"lid\"" },
        { "scenes/Training.json", Street("\"targetComponent\": { \"ref\": \"Street\" }"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.targetComponent: \"Street\" has no ProbeTarget" },
        { "scenes/Training.json", Street("\"settings\": { \"asset\": \"GameSettings\" }"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.settings: dangling asset reference: there is no data asset \"GameSettings\" (data/GameSettings.json)" },
        { "scenes/Training.json", Street("\"settings\": { \"asset\": \"Other\" }"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.settings: data/Other.json holds a OtherSettings, not a ProbeSettings" },
        { "scenes/Training.json", Street("\"v3\": [1, 2]"),
            "scenes/Training.json: Street/Crate(2)/ContentProbe.v3: expected a list of 3 numbers [x, y, z] or {\"x\": …, \"y\": …, \"z\": …}, got a list of 2" },
        { "scenes/Training.json", Street("", "\"layer\": \"Enemies\","),
            "scenes/Training.json: Street/Crate(2).layer: unknown layer \"Enemies\" (not in project.json)" },
        { "scenes/Training.json", Street("", "\"tag\": \"Boss\","),
            "scenes/Training.json: Street/Crate(2).tag: unknown tag \"Boss\" (not in project.json)" },
        { "scenes/Training.json", """{ "objects": [ { "name": "Street", "components": [ { "type": "BreakableThing" } ] } ] }""",
            "scenes/Training.json: Street.components[0]: unknown component type \"BreakableThing\"" },
        { "scenes/Training.json", """{ "objects": [ { "name": "Street", "components": [ { "type": "DuplicateProbe" } ] } ] }""",
            "scenes/Training.json: Street.components[0]: the component type name \"DuplicateProbe\" is ambiguous: " +
            "Knucklebone.Engine.Tests.ProbeOuterA+DuplicateProbe and Knucklebone.Engine.Tests.ProbeOuterB+DuplicateProbe" },
        { "scenes/Training.json", """{ "objects": [ { "name": "A", "id": "crate" }, { "name": "B", "children": [ { "name": "C", "id": "crate" } ] } ] }""",
            "scenes/Training.json: B/C.id: duplicate id \"crate\" (also on A)" },
        { "scenes/Training.json", """{ "objects": [ { "name": "Street", "children": [ { "template": "Barrel" } ] } ] }""",
            "scenes/Training.json: Street/Barrel.template: unknown template \"Barrel\" (there is no templates/Barrel.json)" },
        { "scenes/Training.json", """{ "objects": [ { "template": "Crate", "overrides": { "Lid": { "ProbeTarget": { "hp": 1 } } } } ] }""",
            "scenes/Training.json: Crate.overrides: the template has no object \"Lid\"" },
        { "scenes/Training.json", """{ "objects": [ { "template": "Crate", "overrides": { "": { "ProbeTarget": { "hp": "full" } } } } ] }""",
            "scenes/Training.json: Crate/ProbeTarget.hp: expected a whole number, got a string" },
        { "scenes/Training.json", """{ "objects": [ { "name": "Street", "postion": [0, 0, 0] } ] }""",
            "scenes/Training.json: Street: unknown key \"postion\" (an object takes name, tag, layer, active, position, rotation, scale, id, components, children)" },
        { "scenes/Training.json", """{ "objects": [ { "name": "Street" ] }""",
            "scenes/Training.json: not valid JSON: line 1, column 35: ']' closes nothing that is open here" },
        { "data/GameSettings.json", """{ "type": "ProbeSettings", "fields": { "timeScale": "fast" } }""",
            "data/GameSettings.json: ProbeSettings.timeScale: expected a number, got a string" },
        { "data/GameSettings.json", """{ "type": "ProbeSettings", "fields": { "prefab": { "ref": "Player" } } }""",
            "data/GameSettings.json: ProbeSettings.prefab: a data asset cannot refer to scene objects (\"Player\"); use {\"asset\": \"TemplateName\"}" },
        { "data/GameSettings.json", """{ "type": "GameSetings", "fields": {} }""",
            "data/GameSettings.json: type: unknown data asset type \"GameSetings\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_gives_one_message_naming_file_object_and_field(string file, string text, string expected)
    {
        // Written before content.Resources is first touched, since that creates the runtime that
        // reads the folder.
        content.Write(file, text);

        var e = Assert.Throws<ContentException>(() =>
        {
            // The path decides which loader runs, but the names are fixed, so a new row must use
            // scenes/Training.json or data/GameSettings.json. A row with another file name would
            // be written and then not loaded.
            if (file.StartsWith("scenes/", StringComparison.Ordinal)) content.Resources.BuildScene("Training");
            else content.Resources.LoadData<ProbeSettings>("GameSettings");
        });

        // The full text is compared, not a fragment, so any rewording in the loader has to be made
        // in the rows as well.
        Assert.Equal(expected, e.Message);
        // Objects created before the loader reached the fault must be gone too, so a failed scene
        // does not leave half of itself in the runtime.
        Assert.Equal(0, content.Runtime.Objects.Count);
    }

    [Fact]
    public void A_broken_template_is_named_inside_the_scene_that_uses_it()
    {
        // The template is at fault, since hp is an int and gets true, but the scene is what gets
        // loaded. The scene also renames the instance to Barrel(1), so the test can tell the two
        // names apart in the message.
        content.Template("Barrel", """{ "components": [ { "type": "ProbeTarget", "hp": true } ] }""")
            .Scene("Training", """[ { "name": "Street", "children": [ { "template": "Barrel", "name": "Barrel(1)" } ] } ]""");

        var e = Assert.Throws<ContentException>(() => content.Resources.BuildScene("Training"));

        // The message has two locations. The outer one is the place in the scene that asked for
        // the template, under the instance's name; the inner one is the field in the template's
        // file, under the template's name. Both are needed to find who used the bad file and what
        // to correct in it.
        Assert.Equal("scenes/Training.json: Street/Barrel(1).template: template \"Barrel\" cannot be loaded: " +
                     "templates/Barrel.json: Barrel/ProbeTarget.hp: expected a whole number, got true", e.Message);
    }

    [Fact]
    public void Nothing_a_failed_load_pulled_in_is_kept()
    {
        // The scene's data asset loads fine, then a later object of the scene is bad.
        content.Data("GameSettings", """{ "type": "ProbeSettings", "fields": { "timeScale": 0.5 } }""")
            .Scene("Training", """
                [ { "name": "A", "components": [ { "type": "ContentProbe", "settings": { "asset": "GameSettings" } } ] },
                  { "name": "B", "layer": "Nowhere" } ]
                """);
        // Object A pulls in GameSettings with timeScale 0.5 before B fails on its unknown layer.
        // The runtime created by this call is also used below, so anything left in its cache would
        // show up there.
        Assert.Throws<ContentException>(() => content.Resources.BuildScene("Training"));

        // Had the first load kept its data asset, this would still read the old file.
        content.Data("GameSettings", """{ "type": "ProbeSettings", "fields": { "timeScale": 2 } }""");
        var settings = content.Resources.LoadData<ProbeSettings>("GameSettings");
        // A value of 2 shows that the file was read again, and a count of 1 shows that OnLoaded
        // ran once on the instance returned.
        Assert.Equal((2f, 1), (settings.timeScale, settings.loadedCalls));
    }

    /// <summary>
    /// Covers the lookup that game code calls, where a failure must not throw. A missing asset, a
    /// wrong type or a malformed name is logged as a warning; a file that exists but cannot be
    /// loaded is logged as an error with the loader's own message.
    /// </summary>
    [Fact]
    public void Resources_Load_gives_null_and_a_log_line_for_missing_wrong_and_bad_resources()
    {
        content.Data("Broken", """{ "type": "ProbeSettings", "fields": { "timeScale": "fast" } }""");
        // Resources here is the static class, not the folder's cache, so it needs a current
        // runtime to know which content to search.
        content.Runtime.MakeCurrent();
        // Capturing has to begin before the first Load, or its warning would be missing from the
        // list compared below.
        using var log = content.Logger.Capture();

        Assert.Null(Resources.Load<ProbeSettings>("GameSettings"));
        // The same missing name is asked for twice, yet the expected list has one line for it: the
        // repeat still gives null but is not logged again.
        Assert.Null(Resources.Load<ProbeSettings>("GameSettings"));
        Assert.Null(Resources.Load<ProbeSettings>("Other"));
        Assert.Null(Resources.Load<ProbeSettings>("Broken"));
        // The name is refused for its form, so the message says it is not a resource name rather
        // than that no such asset exists.
        Assert.Null(Resources.Load<GameObject>("../secrets"));

        // The lists are compared in order, so the warnings must appear in the order of the calls
        // above. Broken is absent here because it is logged at the error level.
        Assert.Equal([
            "Resources.Load<ProbeSettings>(\"GameSettings\"): there is no packaged data asset \"GameSettings\" (data/GameSettings.json).",
            "Resources.Load<ProbeSettings>(\"Other\"): data/Other.json is not a ProbeSettings.",
            "Resources.Load<GameObject>(\"../secrets\"): \"../secrets\" is not a resource name (use Name or Folder/Name).",
        ], log.Messages(LogLevel.Warning));
        Assert.Equal(["Resources.Load<ProbeSettings>(\"Broken\") failed: data/Broken.json: ProbeSettings.timeScale: expected a number, got a string"],
            log.Messages(LogLevel.Error));
    }
}
