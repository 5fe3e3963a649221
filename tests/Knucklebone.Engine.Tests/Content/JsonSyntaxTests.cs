/*
 * Writes broken JSON into a scene file and checks the single-line message the loader gives,
 * including the position. Lines and columns count from 1, and the position is that of the first
 * character at fault. Further tests cover files that start with a byte order mark, and the step
 * that turns framework type names in a message into plain words. That step is tested on
 * ContentException directly, with no file involved.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>A file that is not JSON fails with one line in plain words: the file, the line, the column and what is wrong.</summary>
public sealed class JsonSyntaxTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    const string Tail = """
          "layer": "Enemy",
          "components": [
            { "type": "ContentProbe", "label": "crate" },
            { "type": "ProbeTarget" }
          ]
        } ] }
        """;

    /// <summary>
    /// The column depends on the kind of mistake. A bad word is reported where it starts: tru
    /// begins at column 45. An unclosed text is reported where its line ends, column 29, but an
    /// unclosed comment where it opens, column 17. A file that stops early gives the column just
    /// past its last character, 35 for 34 characters. A file with no value has no place to point
    /// at, so its message leaves out line and column.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "{ \"objects\": [ { \"name\": \"Crate\", \"active\": tru,\n" + Tail,
            "line 1, column 45: \"tru\" is not a value (true, false, null, a number, \"text\", [a list] or {an object})" },
        { "{ \"objects\": [ { \"name\": Crate,\n" + Tail,
            "line 1, column 26: \"Crate\" is not a value (true, false, null, a number, \"text\", [a list] or {an object})" },
        { "{ \"objects\": [ { \"name\": \"Crate\" \"active\": true } ] }",
            "line 1, column 34: a comma or a closing bracket is missing before '\"'" },
        { "{ \"objects\": [ { \"name\": \"Crate\" ] }",
            "line 1, column 34: ']' closes nothing that is open here" },
        { "{ \"objects\": [ { name: \"Crate\" } ] }",
            "line 1, column 18: expected a field name in \"quotes\", got 'n'" },
        { "{ \"objects\": [ { \"name\": \"Cr\nate\" } ] }",
            "line 1, column 29: a text runs past the end of its line (close it with \")" },
        { "{ \"objects\": [ { \"name\": \"C\\q\" } ] }",
            "line 1, column 28: '\\q' is not an escape (write \\\\ for a backslash)" },
        { "{ \"objects\": [ { \"count\": 01 } ] }",
            "line 1, column 27: a number cannot start with 0 (write 1, not 01)" },
        { "{ \"objects\": [ { \"name\": \"Crate\" }",
            "line 1, column 35: the file ends before every { and [ is closed" },
        { "{ \"objects\": [] /* the street",
            "line 1, column 17: a /* comment is never closed" },
        { "{ \"objects\": [] } }",
            "line 1, column 19: text after the end of the file's value" },
        { "", "the file holds no value (nothing but comments and blanks)" },
        { "  // only a comment\n", "the file holds no value (nothing but comments and blanks)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_syntax_error_is_one_plain_line_with_file_line_and_column(string text, string expected)
    {
        content.Write("scenes/Training.json", text);

        var e = Assert.Throws<ContentException>(() => content.Resources.BuildScene("Training"));

        Assert.Equal("scenes/Training.json: not valid JSON: " + expected, e.Message);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_loads()
    {
        // GetBytes does not add the mark itself, so the preamble is put in front by hand.
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(
            System.Text.Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Street" } ] }""")).ToArray();
        // WriteAllBytes does not create folders, so this write puts the file in place first and
        // the raw bytes then replace it.
        content.Write("scenes/Training.json", "");
        File.WriteAllBytes(Path.Combine(content.Root, "scenes", "Training.json"), bytes);
        content.Write("data/Settings.json", "\uFEFF{ \"type\": \"ProbeSettings\" }");

        Assert.Equal("Street", content.Resources.BuildScene("Training").Single().name);
        Assert.NotNull(content.Resources.LoadData<ProbeSettings>("Settings"));
        // Project settings are parsed from a string, where the mark arrives as a character and not
        // as bytes, so it has to be skipped there too.
        Assert.Equal(8, ProjectSettings.Parse("\uFEFF{ \"layers\": { \"8\": \"Enemy\" } }").NameToLayer("Enemy"));
    }
}

/// <summary>Whatever a loader's fault says, a content message shows values in a designer's words, never framework type names.</summary>
public sealed class ContentMessageWordsTests
{
    /// <summary>
    /// The words are replaced when the exception is constructed, and the file and object path in
    /// front must survive. A nullable bool reads the same as a plain one. The last row must stay
    /// unchanged: ParticleSystem.size contains "System." but is no framework type name.
    /// </summary>
    [Theory]
    [InlineData("Object of type 'System.Int32' cannot be converted to type 'System.Nullable`1[System.Boolean]'.",
        "Object of type a whole number cannot be converted to type true or false.")]
    [InlineData("expected System.Numerics.Vector3, got System.Collections.Generic.List`1[System.Single]",
        "expected a list of 3 numbers, got a list of numbers")]
    [InlineData("System.String or System.Double", "a string or a number")]
    [InlineData("ParticleSystem.size: expected a number from 0 to 10000, got 1e30", "ParticleSystem.size: expected a number from 0 to 10000, got 1e30")]
    public void Framework_type_names_become_plain_words(string reason, string shown)
    {
        Assert.Equal("scenes/Training.json: Street/Crate.flag: " + shown, new ContentException("scenes/Training.json: Street/Crate.flag: " + reason).Message);
    }
}
