/*
 * Measures how long the engine takes to turn JSON content into objects. Setup writes a small
 * content folder (project file, Crate template, Street scene) under the temp directory, points a
 * runtime at it and builds both once, so the timed methods cover only building the scene again or
 * cloning the loaded template. The JSON text comes from Street, Prop and Instance, and its
 * component keys are the field names of BenchProp and BenchHit, so text and classes must change
 * together.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// Building a 500-object street from JSON (100 props with 4 children each, half of them template
/// instances with overrides, each with a few components holding numbers, vectors, records and
/// references), and cloning one 5-object template. Target: the scene in at most 50 ms.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    string root = "";
    EngineRuntime runtime = null!;
    GameObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each run a folder of its own, so Cleanup can delete it whole, the save
        // folder inside it included.
        root = Path.Combine(Path.GetTempPath(), "knucklebone-bench-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "project.json"), """{ "layers": { "8": "Enemy", "11": "Environment" }, "tags": ["Enemy"], "scenes": ["Street"] }""");
        File.WriteAllText(Path.Combine(root, "templates", "Crate.json"), Prop("Crate", 0, instance: false));
        File.WriteAllText(Path.Combine(root, "scenes", "Street.json"), Street());

        // The JSON names BenchProp, which is declared in this assembly, hence the entry in
        // ContentAssemblies.
        runtime = new EngineRuntime(new EngineOptions
        {
            ContentRoot = root,
            DataDir = Path.Combine(root, "save"),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false },
            ContentAssemblies = [typeof(SceneLoadBench).Assembly],
        });
        // Templates are built once per run; what every later load costs is the scene itself.
        if (runtime.Resources.BuildScene("Street").Count != 100) throw new InvalidOperationException("the bench scene did not build");
        // Loaded here so that the clone benchmark times the copying alone.
        template = runtime.Resources.LoadTemplate("Crate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes first, as its content and save folders lie in the directory deleted
        // next.
        runtime.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int BuildStreetOf500Objects() => runtime.Resources.BuildScene("Street").Count;

    [Benchmark]
    public GameObject CloneFiveObjectTemplate() => ObjectCloner.CloneTree(template);

    static string Street()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (var i = 0; i < 100; i++)
        {
            // JSON allows no trailing comma, so the separator goes before each entry but the
            // first.
            if (i > 0) sb.Append(",\n");
            // Even numbers are written out in full and odd ones as template instances: 4 gives
            // Prop(4), 5 gives Crate(5), 50 of each.
            sb.Append(i % 2 == 0 ? Prop($"Prop({i})", i, instance: false) : Instance(i));
        }
        return sb.Append("\n] }").ToString();
    }

    /// <summary>
    /// In a $$ string single braces are plain JSON and double ones insert a value. With i = 5 the
    /// instance stands at [5, 0, 0], and its Lid gets hp 5 and the target #p5, the id of the
    /// instance itself.
    /// </summary>
    static string Instance(int i) => $$"""
        { "template": "Crate", "name": "Crate({{i}})", "id": "p{{i}}", "position": [{{i}}, 0, 0],
          "overrides": { "Lid": { "BenchProp": { "hp": {{i}}, "target": { "ref": "#p{{i}}" } } } },
          "children": [ { "name": "Extra", "components": [ { "type": "BenchProp", "hp": 1 } ] } ] }
        """;

    /// <summary>One prop: a root and four children (a Lid, two parts and a shadow), five objects.</summary>
    static string Prop(string name, int i, bool instance) => $$"""
        { "name": "{{name}}", "layer": "Environment", "position": [{{i}}, 0, 1], "rotation": [0, 90, 0],
          "components": [ { "type": "BenchProp", "hp": 30, "label": "Break", "tint": "#FF8800",
                            "hits": [ { "damage": 5, "duration": 0.4 }, { "damage": 9, "knockDown": true } ],
                            "target": { "ref": "{{name}}/Lid" }, "mask": ["Enemy", "Environment"] } ],
          "children": [
            { "name": "Lid", "position": [0, 1, 0], "components": [ { "type": "BenchProp", "hp": 1, "offset": [0, 0.5, 0] } ] },
            { "name": "PartA", "scale": [1, 0.5, 1], "components": [ { "type": "BenchProp" } ] },
            { "name": "PartB", "active": false, "components": [ { "type": "BenchProp", "enabled": false } ] },
            { "name": "Shadow" }
          ] }
        """;
}

[Serializable]
public sealed class BenchHit
{
    public int damage;
    public float duration = 1f;
    public bool knockDown;
}

/// <summary>
/// Prop targets an object by path (Prop(4)/Lid), Instance by id (#p5), so both kinds of reference
/// are resolved during a build.
/// </summary>
public sealed class BenchProp : Behaviour
{
    public int hp = 10;
    public string label = "";
    public Color tint = Color.white;
    public Vector3 offset;
    public LayerMask mask;
    public List<BenchHit> hits = new();
    public GameObject? target;
}
