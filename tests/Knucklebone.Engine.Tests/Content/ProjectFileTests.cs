/*
 * Checks two ways in which project.json can fail: the file is absent, or a value in it has the
 * wrong kind. The first test works on a real folder and fails when content.Runtime is read; the
 * table test hands JSON text straight to ProjectSettings.Parse and needs no folder. Both compare
 * the whole message, so a change of wording in the parser must be made here as well.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>project.json is read strictly: a missing file says so and where it was looked for; a wrong value names its key.</summary>
public sealed class ProjectFileTests
{
    [Fact]
    public void A_missing_project_file_is_named_with_where_it_was_looked_for()
    {
        using var content = new ContentFolder();
        content.Scene("Main", """[ { "name": "Camera", "tag": "MainCamera" } ]""");
        File.Delete(Path.Combine(content.Root, "project.json"));

        // Reading Runtime is what throws, so the file has to be deleted before this.
        var e = Assert.Throws<ContentException>(() => content.Runtime);

        Assert.Equal($"project.json: the project file is missing (looked for {Path.Combine(content.Root, "project.json")})", e.Message);
    }

    /// <summary>
    /// The second string is the message after "project.json: ". Its key path grows with depth: a
    /// wrong root has no key, and list places count from zero, so the 7 in ["Player", 7] is
    /// tags[1]. A bad noCollision pair is reported as a whole, without the index inside it.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { """[ "Enemy" ]""", "expected an object {\"layers\": …, \"tags\": …, \"scenes\": …}, got a list" },
        { """{ "tags": ["Player", 7] }""", "tags[1]: expected a tag name, got a number" },
        { """{ "tags": "Player" }""", "tags: expected a list of tag names, got a string" },
        { """{ "layers": ["Enemy"] }""", "layers: expected {\"8\": \"Enemy\", …}, got a list" },
        { """{ "scenes": ["Main", null] }""", "scenes[1]: expected a scene name (\"\" keeps the place free), got null" },
        { """{ "noCollision": [["Default"]] }""", "noCollision[0]: expected a pair of layer names [\"A\", \"B\"]" },
        { """{ "noCollision": [["Default", 4]] }""", "noCollision[0]: expected a pair of layer names [\"A\", \"B\"]" },
        { """{ "noCollision": { "Default": "Default" } }""", "noCollision: expected a list of layer pairs [[\"A\", \"B\"], …], got an object" },
        { """{ "collideOnly": { "Default": "Default" } }""", "collideOnly.Default: expected a list of layer names, got a string" },
        { """{ "collideOnly": { "Default": [true] } }""", "collideOnly.Default[0]: expected a layer name, got true" },
        { """{ "collideOnly": [] }""", "collideOnly: expected {\"Layer\": [\"Other\", …]}, got a list" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_wrong_value_in_the_project_table_names_its_key(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ProjectSettings.Parse(json));

        Assert.Equal("project.json: " + expected, e.Message);
    }
}
