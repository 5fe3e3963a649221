/*
 * Covers templates from file to instance: loading and caching, placing in a scene with overrides,
 * variants built on another template, and the report of a cycle. The constructor writes Crate and
 * Enemy before each test, and Enemy nests Crate, so most checks follow references and values
 * through a template that has parts of its own. LoadTemplate gives the shared template object and
 * BuildScene gives copies. The recurring rule is that a copy refers to its own parts and leaves
 * the template as it was.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>Packaged templates: built once, instanced into scenes with overrides, nested and varied.</summary>
public sealed class TemplateTests : IDisposable
{
    readonly ContentFolder content = new();

    public TemplateTests()
    {
        // An enemy whose AI refers to its own child and to a record; a crate inside it as a nested template.
        content.Template("Crate", """{ "name": "Crate", "components": [ { "type": "ProbeTarget", "hp": 3 } ] }""")
            .Template("Enemy", """
                {
                  "tag": "Enemy", "layer": "Enemy", "position": [0, 1, 0],
                  "components": [ { "type": "ContentProbe", "speed": 1, "targetTransform": { "ref": "Enemy/Model" },
                                    "combo": [ { "damage": 4 } ] } ],
                  "children": [
                    { "name": "Model", "components": [ { "type": "ProbeTarget", "hp": 20, "owner": { "ref": "Enemy" } } ] },
                    { "template": "Crate", "name": "Shield", "position": [0, 0, 1] }
                  ]
                }
                """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_template_is_built_once_as_a_template_object()
    {
        var enemy = content.Resources.LoadTemplate("Enemy");

        // LoadTemplate and the static Resources.Load must both give the one cached object; a test
        // that changed it would change it for later loads in the same runtime.
        Assert.Same(enemy, content.Resources.LoadTemplate("Enemy"));
        Assert.Same(enemy, Resources.Load<GameObject>("Enemy"));
        // Asking for a component type gives that component on the template's root, not a copy.
        Assert.Same(enemy.GetComponent<ContentProbe>(), Resources.Load<ContentProbe>("Enemy"));
        // The file has no "name" key, so the name comes from the file name.
        Assert.Equal("Enemy", enemy.name);
        Assert.True(enemy.IsTemplate);
        Assert.True(enemy.transform.Find("Model")!.gameObject.IsTemplate);
        // Loading a template must not put its objects into the running world.
        Assert.Equal(0, content.Runtime.Objects.Count);
        Assert.Same(enemy.transform.Find("Model"), enemy.GetComponent<ContentProbe>()!.targetTransform);
        Assert.Equal(3, enemy.transform.Find("Shield")!.GetComponent<ProbeTarget>()!.hp);
    }

    [Fact]
    public void Instances_take_name_pose_overrides_and_extra_parts_and_refer_into_their_own_copy()
    {
        // Keys in "overrides" are paths from the template's root, with "" for the root itself;
        // inside an entry, a component is addressed by its type name. The references cross the
        // template's border both ways: Shield's override points out at Boss, and Boss points into
        // the instance through "#thug/Model".
        content.Scene("Level", """
            [
              { "template": "Enemy", "name": "Thug", "id": "thug", "position": [5, 0, 0],
                "overrides": {
                  "": { "ContentProbe": { "speed": 3, "enabled": false } },
                  "Model": { "active": false, "ProbeTarget": { "hp": 50 } },
                  "Shield": { "ProbeTarget": { "owner": { "ref": "Boss" } } }
                },
                "components": [ { "type": "ProbeService", "radius": 2 } ],
                "children": [ { "name": "Extra" } ] },
              { "name": "Boss", "components": [ { "type": "ContentProbe", "target": { "ref": "#thug/Model" } } ] }
            ]
            """);
        var roots = content.Resources.BuildScene("Level");
        var thug = roots[0];
        var model = thug.transform.Find("Model")!;
        var ai = thug.GetComponent<ContentProbe>()!;

        // The name comes from the scene entry, while tag and layer are inherited from the
        // template.
        Assert.Equal(("Thug", "Enemy", 8, false), (thug.name, thug.tag, thug.layer, thug.IsTemplate));
        // The scene's position replaces the template's [0, 1, 0]; adding them would give (5, 1,
        // 0).
        Assert.Equal(new Vector3(5, 0, 0), thug.transform.localPosition);
        Assert.Equal((3f, false), (ai.speed, ai.enabled));
        Assert.Equal(4, ai.combo.Single().damage);
        // The template wrote this as "Enemy/Model", and the instance is called Thug. The reference
        // must still land on the instance's own Model, so it can't be looked up again by the old
        // name.
        Assert.Same(model, ai.targetTransform);
        Assert.Same(thug, model.GetComponent<ProbeTarget>()!.owner!.gameObject);
        Assert.Equal((50, false), (model.GetComponent<ProbeTarget>()!.hp, model.gameObject.activeSelf));
        Assert.Same(roots[1].GetComponent<ContentProbe>(), thug.transform.Find("Shield")!.GetComponent<ProbeTarget>()!.owner);
        Assert.Same(model.gameObject, roots[1].GetComponent<ContentProbe>()!.target);
        Assert.Equal(2f, thug.GetComponent<ProbeService>()!.radius);
        // The template's children keep their order and the scene's extra child goes after them.
        Assert.Equal(["Model", "Shield", "Extra"], Enumerable.Range(0, 3).Select(i => thug.transform.GetChild(i).name));

        // The template itself is untouched by the instance's overrides.
        var template = content.Resources.LoadTemplate("Enemy");
        Assert.Equal(1f, template.GetComponent<ContentProbe>()!.speed);
        Assert.Equal(20, template.transform.Find("Model")!.GetComponent<ProbeTarget>()!.hp);
        // List entries have to be copied too; with a shared one, a change to Thug's combo would
        // reach the template and its other instances.
        Assert.NotSame(template.GetComponent<ContentProbe>()!.combo[0], ai.combo[0]);
    }

    [Fact]
    public void A_template_file_may_be_a_variant_of_another_and_may_refer_to_itself()
    {
        // The "effect" asset names the very file being loaded, so the template must be known under
        // its name before its fields are set.
        content.Template("BigEnemy", """
            { "template": "Enemy", "scale": 2,
              "overrides": { "": { "ContentProbe": { "speed": 0.5, "effect": { "asset": "BigEnemy" } } } } }
            """);
        var big = content.Resources.LoadTemplate("BigEnemy");

        // Without a "name" key the variant is named after its own file, not after the template it
        // builds on.
        Assert.Equal(("BigEnemy", true), (big.name, big.IsTemplate));
        Assert.Equal(0.5f, big.GetComponent<ContentProbe>()!.speed);
        Assert.Same(big, big.GetComponent<ContentProbe>()!.effect);
        Assert.Same(big.transform.Find("Model"), big.GetComponent<ContentProbe>()!.targetTransform);
    }

    [Fact]
    public void A_variant_adds_components_and_children_deep_inside_its_template_after_the_parts_already_there()
    {
        // The enemy's "Model" already carries a ProbeTarget; the variant gives it a second behaviour that
        // points at a new part of its own, and hangs that part under the model.
        content.Template("Armoured", """
            { "template": "Enemy",
              "overrides": {
                "Model": {
                  "components": [ { "type": "ContentProbe", "speed": 4, "targetTransform": { "ref": "Armoured/Model/Plate" } } ],
                  "children": [ { "name": "Plate", "id": "plate", "position": [0, 1.5, 0], "components": [ { "type": "ProbeTarget", "hp": 7 } ] } ]
                }
              } }
            """);
        // The added probe's path starts at the variant's name, "Armoured", and leads to a Plate
        // added by the same override, so it can be resolved only after the new children are in
        // place.
        var armoured = content.Resources.LoadTemplate("Armoured");
        var model = armoured.transform.Find("Model")!;

        // Transform is left out because only the order of the others matters: the inherited
        // ProbeTarget first, then the added probe.
        Assert.Equal([typeof(ProbeTarget), typeof(ContentProbe)], model.gameObject.Components.Where(c => c is not Transform).Select(c => c.GetType()));
        var plate = model.Find("Plate")!;
        Assert.Same(plate, model.GetComponent<ContentProbe>()!.targetTransform);
        Assert.Equal((new Vector3(0, 1.5f, 0), 7), (plate.localPosition, plate.GetComponent<ProbeTarget>()!.hp));
        // The plate belongs to the variant; the Enemy template it builds on must not gain it.
        Assert.Null(content.Resources.LoadTemplate("Enemy").transform.Find("Model/Plate"));

        // A copy placed in a scene refers to its own plate.
        content.Scene("Level", """[ { "template": "Armoured", "id": "a" }, { "name": "Aim", "components": [ { "type": "ContentProbe", "target": { "ref": "#a/Model/Plate" } } ] } ]""");
        var roots = content.Resources.BuildScene("Level");
        var copyPlate = roots[0].transform.Find("Model/Plate")!;
        Assert.Same(copyPlate, roots[0].transform.Find("Model")!.GetComponent<ContentProbe>()!.targetTransform);
        Assert.Same(copyPlate.gameObject, roots[1].GetComponent<ContentProbe>()!.target);
    }

    [Fact]
    public void Templates_that_contain_each_other_are_reported_as_a_cycle()
    {
        // Data assets may point at each other, but templates that contain each other would need
        // endless nesting, so this has to be an error.
        content.Template("Ping", """{ "children": [ { "template": "Pong" } ] }""")
            .Template("Pong", """{ "children": [ { "template": "Ping" } ] }""");

        var e = Assert.Throws<ContentException>(() => content.Resources.LoadTemplate("Ping"));
        // Each level of loading puts its own file and place in front of the inner message. The
        // unnamed child appears in the path under its template's name, as in "Ping/Pong", and the
        // chain ends with the file it began with.
        Assert.Equal(
            "templates/Ping.json: Ping/Pong.template: template \"Pong\" cannot be loaded: templates/Pong.json: Pong/Ping.template: " +
            "template cycle: templates/Ping.json → templates/Pong.json → templates/Ping.json",
            e.Message);
    }
}
