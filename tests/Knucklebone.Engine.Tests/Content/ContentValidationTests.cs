/*
 * Runs the content check over a folder that mixes good and broken files, and tests asset kinds
 * that are registered from outside the engine. The first test expects a list of problems, not an
 * exception, so one bad file must not stop the others from being examined. The second follows one
 * mesh file from its registered loader into component fields and the static Resources calls,
 * counting how often the loader runs.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>The content check lists every bad file of a folder (the game's own content is checked by the desktop tests, which see every component type).</summary>
public sealed class ContentValidationTests
{
    [Fact]
    public void The_check_lists_every_bad_file_and_passes_good_ones()
    {
        // Level1 and Menu have no scene file, so both must be reported. The blank third entry must
        // add no problem of its own. The replacement depends on the exact text in
        // ContentFolder.Project: if that text changes, nothing is replaced and the project.json
        // lines vanish from the result.
        using var content = new ContentFolder(ContentFolder.Project.Replace("\"scenes\": [\"Main\"]", "\"scenes\": [\"Main\", \"Level1\", \"\"], \"startScene\": \"Menu\""));
        content.Scene("Main", """[ { "name": "Ok", "components": [ { "type": "ProbeTarget", "mesh": { "asset": "Cube" } } ] } ]""")
            .Scene("Broken", """[ { "name": "Bad", "layer": "Nowhere" } ]""")
            .Template("Good", """{ }""")
            .Template("Bad", """{ "components": [ { "type": "Missing" } ] }""")
            .Data("Settings", """{ "type": "ProbeSettings" }""")
            .Write("data/Settings.jsn", "{}")
            .Write("text/Help.txt", "fine")
            .Write("meshes/Cube.mesh", "cube")
            .Write("meshes/Broken.mesh", "");
        // The loader throws for an empty file, and its message must appear in the list unchanged,
        // with no second file prefix. Main refers to Cube, so this kind has to be registered
        // before the check runs.
        content.Resources.RegisterKind("meshes", ".mesh", (_, name, path) =>
        {
            var source = File.ReadAllText(path);
            return source.Length > 0 ? new ProbeMesh { name = name, source = source } : throw new ContentException($"meshes/{name}.mesh: empty mesh");
        });

        var problems = ContentValidator.Validate(content.Runtime);

        // The comparison covers order as well as content, so changing the order in which the
        // validator visits folders breaks this test.
        Assert.Equal([
            "templates/Bad.json: Bad.components[0]: unknown component type \"Missing\"",
            "meshes/Broken.mesh: empty mesh",
            "scenes/Broken.json: Bad.layer: unknown layer \"Nowhere\" (not in project.json)",
            "project.json: scenes[1]: there is no scene file scenes/Level1.json",
            "project.json: startScene: there is no scene file scenes/Menu.json",
            "data/Settings.jsn: not a content file of data/ (expected .json)",
        ], problems);
    }

    [Fact]
    public void Registered_kinds_load_once_and_resolve_asset_fields_of_their_type()
    {
        using var content = new ContentFolder();
        var loads = 0;
        content.Write("meshes/Cube.mesh", "v 0 0 0")
            .Scene("Main", """
                [ { "name": "A", "components": [ { "type": "ProbeTarget", "mesh": { "asset": "Cube" } } ] },
                  { "name": "B", "components": [ { "type": "ProbeTarget", "mesh": { "asset": "Cube" } } ] } ]
                """);
        // The extension is given without its dot here and with it in the test above; both
        // spellings must find the .mesh files.
        content.Resources.RegisterKind("meshes", "mesh", (cache, name, path) =>
        {
            Assert.Same(content.Resources, cache);
            loads++;
            return new ProbeMesh { name = name, source = File.ReadAllText(path) };
        });

        var roots = content.Resources.BuildScene("Main");
        // The static Resources calls below name no runtime, so this one is made current first.
        content.Runtime.MakeCurrent();

        var mesh = roots[0].GetComponent<ProbeTarget>()!.mesh!;
        // The count is already 1 here although two components name Cube, and it must still be 1
        // after Load and LoadAll.
        Assert.Equal(("Cube", "v 0 0 0", 1), (mesh.name, mesh.source, loads));
        Assert.Same(mesh, roots[1].GetComponent<ProbeTarget>()!.mesh);
        Assert.Same(mesh, Resources.Load<ProbeMesh>("Cube"));
        Assert.Equal([mesh], Resources.LoadAll<ProbeMesh>());
        Assert.Equal(1, loads);
    }
}
