/*
 * Covers how scene and data files become objects: hierarchy and fields, references by path or id,
 * shared assets, and which type names content may use. A test writes JSON into its ContentFolder
 * and then builds or loads it; xUnit makes a new instance of the class for each test, so no test
 * sees another's folder. BuildScene returns roots that are not yet in the running world, so the
 * test about Awake goes through Runtime.StartScene instead. The last test makes its own runtimes
 * over the same folder, because it varies the registered assemblies.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>Scene files become detached object trees with every field and reference set.</summary>
public sealed class SceneBuildTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Objects_keep_their_names_tags_layers_flags_poses_and_order()
    {
        // The file mixes the accepted spellings: a layer by name and by number, a scale as one
        // number and as a list of three. The name "Environment" must come out as layer 10, a
        // number set outside this test.
        content.Scene("Street", """
            [
              { "name": "Street", "tag": "Enemy", "layer": "Environment", "position": [1, 2, 3], "rotation": [0, 180, 0], "scale": 2,
                "components": [
                  { "type": "ProbeTarget" },
                  { "type": "ContentProbe", "enabled": false, "count": 1 },
                  { "type": "ContentProbe", "count": 2 },
                  { "type": "ProbeService", "enabled": false }
                ],
                "children": [
                  { "name": "B", "layer": 9, "active": false, "children": [ { "name": "Deep" } ] },
                  { "name": "A", "scale": [1, 2, 3] }
                ] },
              { "name": "Second" }
            ]
            """);
        var roots = content.Resources.BuildScene("Street");

        Assert.Equal(["Street", "Second"], roots.Select(r => r.name));
        var street = roots[0];
        Assert.Equal(("Enemy", 10), (street.tag, street.layer));
        Assert.Equal(new Vector3(1, 2, 3), street.transform.localPosition);
        // Compared to three decimals, since an angle read back from a transform need not match to
        // the last bit.
        Assert.Equal(180f, street.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), street.transform.localScale);
        // The Transform comes first although the file doesn't list it; the rest follow in file
        // order, and two components of the same type stay separate.
        Assert.Equal([typeof(Transform), typeof(ProbeTarget), typeof(ContentProbe), typeof(ContentProbe), typeof(ProbeService)],
            street.Components.Select(c => c.GetType()));
        var probes = street.GetComponents<ContentProbe>();
        // The second probe has no "enabled" key, which must mean enabled.
        Assert.Equal([(1, false), (2, true)], probes.Select(p => (p.count, p.enabled)));
        Assert.False(street.GetComponent<ProbeService>()!.enabled);

        Assert.Equal(["B", "A"], Enumerable.Range(0, street.transform.childCount).Select(i => street.transform.GetChild(i).name));
        var b = street.transform.Find("B")!.gameObject;
        Assert.Equal((9, false, false), (b.layer, b.activeSelf, b.activeInHierarchy));
        // Deep has no "active" key of its own; it is inactive in the hierarchy through its parent
        // B, which is switched off.
        Assert.False(street.transform.Find("B/Deep")!.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), street.transform.Find("A")!.localScale);

        // Detached: nothing is registered or part of a world until the runtime adds the roots.
        Assert.All(roots, r => Assert.False(r.IsTemplate));
        Assert.Equal(0, content.Runtime.Objects.Count);
    }

    [Fact]
    public void References_reach_objects_transforms_and_components_by_path_or_id_in_any_order()
    {
        // Player stands first but points at objects further down, so references can only be
        // resolved once the whole tree exists. The same "ref" form serves objects, transforms and
        // components, and the field decides which is taken: "#hinge" gives a Transform, "#door" a
        // ProbeTarget. Door carries two components, and the "component" key says which one
        // anyComponent gets.
        content.Scene("Refs", """
            [
              { "name": "Player", "components": [ { "type": "ContentProbe",
                  "target": { "ref": "Street/Door" },
                  "targetTransform": { "ref": "#hinge" },
                  "targetComponent": { "ref": "#door" },
                  "anyComponent": { "ref": "Street/Door", "component": "ContentProbe" },
                  "group": [ { "ref": "#door/Hinge" }, null, { "ref": "Player" } ],
                  "attack": { "inflictor": { "ref": "Player" } }
              } ] },
              { "name": "Street", "children": [
                  { "name": "Door", "id": "door",
                    "components": [ { "type": "ProbeTarget" }, { "type": "ContentProbe" } ],
                    "children": [ { "name": "Hinge", "id": "hinge" } ] }
              ] }
            ]
            """);
        var roots = content.Resources.BuildScene("Refs");
        var player = roots[0];
        var door = roots[1].transform.Find("Door")!.gameObject;
        var hinge = door.transform.Find("Hinge")!;
        var probe = player.GetComponent<ContentProbe>()!;

        Assert.Same(door, probe.target);
        Assert.Same(hinge, probe.targetTransform);
        Assert.Same(door.GetComponent<ProbeTarget>(), probe.targetComponent);
        Assert.Same(door.GetComponent<ContentProbe>(), probe.anyComponent);
        // A null entry keeps its place in the list, and "#door/Hinge" shows that a path may go on
        // from an id.
        Assert.Equal(new GameObject?[] { hinge.gameObject, null, player }, probe.group);
        // This reference sits inside a nested value, not directly on the component, so resolving
        // has to descend into such values.
        Assert.Same(player, probe.attack.inflictor);
    }

    [Fact]
    public void Every_field_is_set_before_any_Awake_runs()
    {
        // The target comes first in the file and its Awake reads a field of an object built after it.
        content.Scene("Main", """
            [
              { "name": "Target", "components": [ { "type": "ProbeTarget", "owner": { "ref": "Owner" } } ] },
              { "name": "Owner", "components": [ { "type": "ContentProbe", "count": 9 } ] }
            ]
            """);
        content.Runtime.StartScene("Main");

        var target = GameObject.Find("Target")!.GetComponent<ProbeTarget>()!;
        // Target's Awake stored this number from Owner's probe. If each object were filled and
        // woken in turn, Owner's count would not have been set to 9 by then.
        Assert.Equal(9, target.ownerCountAtAwake);
    }

    [Fact]
    public void Data_assets_and_text_are_loaded_once_and_shared_by_every_reference()
    {
        content.Data("GameSettings", """{ "type": "ProbeSettings", "fields": { "timeScale": 0.5 } }""")
            .Write("text/Help.txt", "Punch with X")
            .Scene("Shared", """
                [
                  { "name": "A", "components": [ { "type": "ContentProbe", "settings": { "asset": "GameSettings" }, "notes": { "asset": "Help" } } ] },
                  { "name": "B", "components": [ { "type": "ContentProbe", "settings": { "asset": "GameSettings" } } ] }
                ]
                """);
        var roots = content.Resources.BuildScene("Shared");
        var again = content.Resources.BuildScene("Shared");

        var settings = roots[0].GetComponent<ContentProbe>()!.settings!;
        // Two builds with two references each have asked for GameSettings by now, yet the load
        // hook has run once. The value it saw is 0.5, so the fields were filled before it ran.
        Assert.Equal((0.5f, 1, 0.5f), (settings.timeScale, settings.loadedCalls, settings.timeScaleSeenOnLoad));
        Assert.Equal("GameSettings", settings.name);
        Assert.Same(settings, roots[1].GetComponent<ContentProbe>()!.settings);
        Assert.Same(settings, again[0].GetComponent<ContentProbe>()!.settings);
        // The static Resources call must return the same instance as the scene references, so it
        // has to share their cache.
        Assert.Same(settings, Resources.Load<ProbeSettings>("GameSettings"));
        Assert.Equal("Punch with X", roots[0].GetComponent<ContentProbe>()!.notes!.text);
        Assert.Same(roots[0].GetComponent<ContentProbe>()!.notes, Resources.Load<TextAsset>("Help"));
        // A new build is a new set of objects.
        Assert.NotSame(roots[0], again[0]);
    }

    [Fact]
    public void Data_assets_refer_to_templates_and_to_each_other_even_in_a_cycle()
    {
        content.Template("Spark", """{ "components": [ { "type": "ContentProbe" } ] }""")
            .Data("A", """{ "type": "ProbeSettings", "fields": { "other": { "asset": "B" }, "prefab": { "asset": "Spark" } } }""")
            .Data("B", """{ "type": "ProbeSettings", "fields": { "other": { "asset": "A" }, "framerate": 30 } }""");

        // Loading A brings in B, which names A again while A is still being filled. A must
        // therefore be findable before its own fields are finished, or the two would load each
        // other without end.
        var a = content.Resources.LoadData<ProbeSettings>("A");

        Assert.Equal(30, a.other!.framerate);
        Assert.Same(a, a.other.other);
        Assert.Same(content.Resources.LoadTemplate("Spark"), a.prefab);
        // One load call each: the cycle must not make the hook of either asset run twice.
        Assert.Equal((1, 1), (a.loadedCalls, a.other.loadedCalls));
    }

    [Fact]
    public void Content_names_the_engine_types_and_those_of_the_assemblies_the_program_registers_only()
    {
        content.Scene("Probe", """[ { "name": "Crate", "components": [ { "type": "BoxCollider" }, { "type": "ContentProbe" } ] } ]""")
            .Data("GameSettings", """{ "type": "ProbeSettings" }""");

        // The data folder is named after the number of assemblies, "save-0" and "save-1" here, so
        // the two runtimes don't write into the same one.
        EngineRuntime Runtime(params System.Reflection.Assembly[] assemblies) => new(new EngineOptions
        {
            ContentRoot = content.Root,
            DataDir = Path.Combine(content.Root, "save-" + assemblies.Length),
            LogToFile = false,
            Logger = new Logger { ConsoleEnabled = false },
            ContentAssemblies = assemblies,
        });

        using (var bare = Runtime())
        {
            // The test assembly is loaded in this process, yet a runtime that doesn't name it doesn't see it.
            var e = Assert.Throws<ContentException>(() => bare.Resources.BuildScene("Probe"));
            // BoxCollider at index 0 resolves without any registration because it is an engine
            // type, so the first failure is at components[1].
            Assert.Equal("scenes/Probe.json: Crate.components[1]: unknown component type \"ContentProbe\"", e.Message);
            Assert.Contains("unknown data asset type \"ProbeSettings\"", Assert.Throws<ContentException>(() => bare.Resources.LoadData<ProbeSettings>("GameSettings")).Message);
        }
        // ContentProbe serves to get hold of its assembly; registering that one assembly makes
        // both ContentProbe and ProbeSettings known.
        using (var named = Runtime(typeof(ContentProbe).Assembly))
        {
            var crate = Assert.Single(named.Resources.BuildScene("Probe"));
            Assert.NotNull(crate.GetComponent<BoxCollider>());
            Assert.NotNull(crate.GetComponent<ContentProbe>());
            Assert.NotNull(named.Resources.LoadData<ProbeSettings>("GameSettings"));
        }
    }
}
