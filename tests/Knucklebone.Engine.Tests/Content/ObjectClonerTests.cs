/*
 * Builds object trees by hand or from content, copies them with ObjectCloner or Instantiate, and
 * compares copy with source. Detached creates the hand-built objects, which stay outside the
 * runtime, so cloning can be tested without starting a scene. The tests separate three kinds of
 * field: references to objects, which may point inside or outside the tree; records, which get
 * their own copy; and fields that are not data, which the copy does not take over. ContentProbe
 * and ProbeTarget carry fields of these kinds, and identity checks with Same and NotSame tell
 * sharing from copying.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

/// <summary>The clone rules: same structure, references into the tree remapped, outside kept, assets shared, records deep-copied.</summary>
public sealed class ObjectClonerTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The object gets no runtime and is linked to its parent through the quiet call. A null parent
    /// leaves it as a root.
    /// </summary>
    static GameObject Detached(string name, Transform? parent = null)
    {
        var go = new GameObject(name, null, template: false);
        go.transform.SetParentQuietly(parent);
        return go;
    }

    /// <summary>
    /// Covers names, tag, layer, pose, component order, enabled and active flags and child order,
    /// once for a live copy and once for a template copy.
    /// </summary>
    [Fact]
    public void A_clone_has_the_same_structure_and_is_detached()
    {
        var root = Detached("Fighter");
        root.tag = "Enemy";
        root.layer = 8;
        root.transform.SetLocalPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0));
        root.transform.localScale = new Vector3(2);
        root.AddComponent<ProbeTarget>();
        root.AddComponent<ContentProbe>().SetEnabledQuietly(false);
        // This component is disabled through the normal property and the one above through the
        // quiet call; both states must reach the copy.
        root.AddComponent<ProbeService>().enabled = false;
        var model = Detached("Model", root.transform);
        // Model is switched off while its sibling Shadow stays on, so the copy must keep the flag
        // per object and work out activeInHierarchy for each.
        model.SetActiveQuietly(false);
        Detached("Hand", model.transform).transform.localPosition = new Vector3(0, 1, 0);
        Detached("Shadow", root.transform);

        // The same source is cloned twice, so the first clone must leave it unchanged for the
        // second. The template flag has to reach the children too, which is checked on Model.
        foreach (var asTemplate in new[] { false, true })
        {
            var copy = ObjectCloner.CloneTree(root, asTemplate, out var map);

            Assert.Equal(("Fighter", "Enemy", 8, asTemplate), (copy.name, copy.tag, copy.layer, copy.IsTemplate));
            Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
            Assert.Equal(root.transform.localRotation, copy.transform.localRotation);
            Assert.Equal(new Vector3(2), copy.transform.localScale);
            Assert.Equal(root.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
            Assert.Equal((true, false, false), (copy.GetComponent<ProbeTarget>()!.enabled, copy.GetComponent<ContentProbe>()!.enabled, copy.GetComponent<ProbeService>()!.enabled));
            Assert.Equal(["Model", "Shadow"], Enumerable.Range(0, copy.transform.childCount).Select(i => copy.transform.GetChild(i).name));
            var copiedModel = copy.transform.Find("Model")!.gameObject;
            Assert.Equal((false, false), (copiedModel.activeSelf, copiedModel.activeInHierarchy));
            Assert.True(copy.transform.Find("Shadow")!.gameObject.activeInHierarchy);
            Assert.Equal(new Vector3(0, 1, 0), copy.transform.Find("Model/Hand")!.localPosition);
            Assert.Equal(asTemplate, copiedModel.IsTemplate);
            // The map leads from each original to its copy and holds components as well as
            // objects.
            Assert.Same(copiedModel, map[model]);
            Assert.Same(copy.GetComponent<ContentProbe>(), map[root.GetComponent<ContentProbe>()!]);
        }
        // Neither the hand-built tree nor its copies may register with the runtime.
        Assert.Equal(0, content.Runtime.Objects.Count);
    }

    /// <summary>
    /// A reference is redirected only if its target belongs to the cloned tree. That must hold for
    /// objects, transforms and components, and also inside lists and records.
    /// </summary>
    [Fact]
    public void References_inside_are_remapped_outside_kept_and_assets_shared()
    {
        content.Data("GameSettings", """{ "type": "ProbeSettings" }""")
            .Template("Spark", """{ "components": [ { "type": "ContentProbe" } ] }""")
            .Write("text/Help.txt", "help");
        // Camera is not under Fighter, so references to it must come out of the clone unchanged.
        var outside = Detached("Camera").AddComponent<ProbeTarget>();
        var root = Detached("Fighter");
        var hand = Detached("Hand", root.transform);
        var handTarget = hand.AddComponent<ProbeTarget>();
        var probe = root.AddComponent<ContentProbe>();
        probe.target = hand;
        probe.targetTransform = hand.transform;
        probe.targetComponent = handTarget;
        probe.anyComponent = outside;
        // Mixes a child, an outside object and the root itself, so each entry has to be decided on
        // its own while the order is kept. The list must still be a new one.
        probe.group = [hand, outside.gameObject, root];
        probe.attack.inflictor = root;
        probe.link = new ProbeLink { weight = 3, point = hand.transform };
        probe.settings = content.Resources.LoadData<ProbeSettings>("GameSettings");
        // A template is a GameObject as well, but it lies outside the tree and is therefore shared
        // like the settings and the text.
        probe.effect = content.Resources.LoadTemplate("Spark");
        probe.notes = content.Resources.LoadText("Help");
        // Child and root now point at each other, so no copying order works unless the copies
        // exist before their references are filled in.
        handTarget.owner = probe;

        var copy = ObjectCloner.CloneTree(root);
        var p = copy.GetComponent<ContentProbe>()!;
        var copiedHand = copy.transform.Find("Hand")!.gameObject;

        Assert.Same(copiedHand, p.target);
        Assert.Same(copiedHand.transform, p.targetTransform);
        Assert.Same(copiedHand.GetComponent<ProbeTarget>(), p.targetComponent);
        Assert.Same(p, copiedHand.GetComponent<ProbeTarget>()!.owner);
        Assert.Same(outside, p.anyComponent);
        Assert.Equal([copiedHand, outside.gameObject, copy], p.group);
        Assert.NotSame(probe.group, p.group);
        Assert.Same(copy, p.attack.inflictor);
        Assert.Equal((3, copiedHand.transform), (p.link.weight, p.link.point));
        Assert.Same(probe.settings, p.settings);
        Assert.Same(probe.effect, p.effect);
        Assert.Same(probe.notes, p.notes);
    }

    /// <summary>
    /// Records have no place in the object tree, so the cloner must recognise one it has already
    /// copied. Otherwise the loops set up here would never end, and a shared record would split in
    /// two.
    /// </summary>
    [Fact]
    public void Records_are_deep_copied_with_sharing_and_cycles_kept_and_non_data_fields_fresh()
    {
        var root = Detached("Fighter");
        var probe = root.AddComponent<ContentProbe>();
        var other = root.AddComponent<ProbeTarget>();
        probe.attack = new ProbeAttack(5, null) { animTrigger = "Punch1", timesUsed = 9 };
        // The record refers to itself, here directly and on the next line through a list.
        probe.attack.next = probe.attack;
        probe.attack.followUps.Add(probe.attack);
        probe.combo = [new ProbeAttack(1, null), new ProbeAttack(2, null)];
        probe.spans = [new ProbeSpan { min = 1, max = 2 }];
        probe.numbers = [1, 2];
        probe.shape = new ProbeRing { hole = 0.2f };
        // A second component holds the same record, so what has been copied must be remembered
        // across the whole tree, not per component.
        other.sharedAttack = probe.attack;
        probe.Secret = 4;
        probe.shown = 2.5f;
        // This and the next two lines set members that do not count as data; the copy must show 7,
        // 11 and null instead. The same goes for timesUsed, set to 9 above and expected to be -1.
        probe.notData = 99;
        probe.RuntimeOnly = 99;
        probe.callback = () => { };

        var copy = ObjectCloner.CloneTree(root);
        var p = copy.GetComponent<ContentProbe>()!;

        Assert.NotSame(probe.attack, p.attack);
        Assert.Equal(("Punch1", 5), (p.attack.animTrigger, p.attack.damage));
        Assert.Same(p.attack, p.attack.next);
        Assert.Same(p.attack, p.attack.followUps.Single());
        Assert.Same(p.attack, copy.GetComponent<ProbeTarget>()!.sharedAttack);
        Assert.Equal([1, 2], p.combo.Select(a => a.damage));
        Assert.All(p.combo.Zip(probe.combo), pair => Assert.NotSame(pair.Second, pair.First));
        Assert.Equal(probe.spans, p.spans);
        Assert.NotSame(probe.numbers, p.numbers);
        Assert.Equal(0.2f, Assert.IsType<ProbeRing>(p.shape).hole);
        Assert.Equal((4, 2.5f), (p.Secret, p.shown));
        // Not data: as the constructor leaves them.
        Assert.Equal((-1, 7, 11, null), (p.attack.timesUsed, p.notData, p.RuntimeOnly, (object?)p.callback));

        // Changing the copy and then reading the source proves that they share no storage: the
        // source must still hold 5, 1 and 1.
        p.attack.damage = 50;
        p.combo[0].damage = 50;
        p.numbers[0] = 50;
        Assert.Equal((5, 1, 1), (probe.attack.damage, probe.combo[0].damage, probe.numbers[0]));
    }

    /// <summary>
    /// Follows one number through the copies: the file says 30, the loaded template is changed to
    /// 12, the first copy starts at 12 and is set to 5, and the second, made from that live object,
    /// starts at 5.
    /// </summary>
    [Fact]
    public void Instantiate_copies_the_current_values_of_a_template_or_a_live_object()
    {
        content.Template("Enemy", """{ "components": [ { "type": "ProbeTarget", "hp": 30 } ], "children": [ { "name": "Model" } ] }""")
            .Scene("Main", """[ { "name": "Spawner", "components": [ { "type": "ContentProbe", "effect": { "asset": "Enemy" } } ] } ]""");
        content.Runtime.StartScene("Main");
        var spawner = GameObject.Find("Spawner")!.GetComponent<ContentProbe>()!;

        // Templates are shared, changeable objects: a copy takes their values as they are now.
        spawner.effect!.GetComponent<ProbeTarget>()!.hp = 12;
        // Copying a template yields a live object, so IsTemplate is false on the copy while the
        // template keeps its own flag.
        var first = EngineObject.Instantiate(spawner.effect, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Equal((false, 12), (first.IsTemplate, first.GetComponent<ProbeTarget>()!.hp));
        first.GetComponent<ProbeTarget>()!.hp = 5;
        // No position is passed, so the copy must take over the source's place at (3, 0, 0).
        var second = EngineObject.Instantiate(first);

        Assert.Equal(5, second.GetComponent<ProbeTarget>()!.hp);
        Assert.Equal(-2, first.GetComponent<ProbeTarget>()!.ownerCountAtAwake);
        Assert.Equal(new Vector3(3, 0, 0), second.transform.position);
        Assert.NotNull(second.transform.Find("Model"));
        Assert.True(spawner.effect.IsTemplate);
    }

    /// <summary>
    /// CloneAsset follows the same split as tree cloning: the attack record is duplicated, while
    /// the prefab stays the same object.
    /// </summary>
    [Fact]
    public void An_asset_copy_has_its_own_records_and_shares_what_it_refers_to()
    {
        content.Template("Spark", """{ }""")
            .Data("GameSettings", """{ "type": "ProbeSettings", "fields": { "timeScale": 0.5, "prefab": { "asset": "Spark" }, "attack": { "damage": 3 } } }""");
        var original = content.Resources.LoadData<ProbeSettings>("GameSettings");

        var copy = (ProbeSettings)ObjectCloner.CloneAsset(original);

        // The name is carried over along with the data, while loadedCalls must be 0 on the copy.
        Assert.Equal(("GameSettings", 0.5f, 3, 0), (copy.name, copy.timeScale, copy.attack!.damage, copy.loadedCalls));
        Assert.Same(original.prefab, copy.prefab);
        Assert.NotSame(original.attack, copy.attack);
    }

    /// <summary>
    /// The values differ from what the file would give if a key were dropped on the way, and they
    /// are read only from the clone, so a loss in either loading or cloning fails here. The
    /// collider is switched off in the file, which also takes the enabled flag through both steps.
    /// </summary>
    [Fact]
    public void Engine_components_keep_their_designer_values_through_loading_and_cloning()
    {
        content.Template("Crate", """
            { "layer": "Environment", "components": [
                { "type": "Rigidbody", "mass": 3, "useGravity": false },
                { "type": "BoxCollider", "size": [2, 1, 2], "center": [0, 0.5, 0], "isTrigger": true, "enabled": false } ] }
            """);
        var template = content.Resources.LoadTemplate("Crate");

        var copy = ObjectCloner.CloneTree(template);

        var body = copy.GetComponent<Rigidbody>()!;
        var box = copy.GetComponent<BoxCollider>()!;
        Assert.Equal((3f, false), (body.mass, body.useGravity));
        Assert.Equal((new Vector3(2, 1, 2), new Vector3(0, 0.5f, 0), true, false), (box.size, box.center, box.isTrigger, box.enabled));
    }
}
