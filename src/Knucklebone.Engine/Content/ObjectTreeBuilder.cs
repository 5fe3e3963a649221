/*
 * Turns the parsed JSON of one scene or template file into detached GameObjects. BuildScene and
 * BuildTemplate each create a fresh builder, run BuildObject recursively for pass one, then
 * SetAllFields for pass two, and finally recompute the active state. Pass one fills three shared
 * collections: roots and ids, which ResolveObject searches, and pending, the queue of component
 * fields that pass two works off. The ValueReader gets the builder as its resolver, so references
 * found in field values come back to ResolveObject and ResolveAsset. Helpers throw LoadFailure,
 * and Fail turns it into a ContentException with file and path.
 */
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Builds the object tree of one scene or template file, detached from any world.
/// Pass one makes every object and component (template instances are cloned) so that references can
/// point anywhere in the file; pass two sets the fields. Any problem throws one
/// <see cref="ContentException"/> naming the file, the object path and the field, and the half-built
/// objects are simply dropped (nothing was registered anywhere).
/// </summary>
internal sealed class ObjectTreeBuilder : IContentResolver
{
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "id", "components", "children"];
    /// <summary>
    /// An object with "template" is checked against this set, which adds "template" and "overrides"
    /// to the plain keys.
    /// </summary>
    static readonly HashSet<string> InstanceKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "id", "overrides", "components", "children"];
    /// <summary>
    /// Keys of an override entry that act on the object itself. Apart from "components" and
    /// "children", any other key is looked up as a component type, so "id" or "template" in an
    /// override is not read as an object key.
    /// </summary>
    static readonly HashSet<string> OverrideObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale"];

    // Collider sizes (up to 10000) times this stay far below the extent the physics' broad phase refuses (~1e8).
    static readonly RangeAttribute ScaleRange = new(-1000, 1000);

    readonly ResourceCache cache;
    readonly string fileLabel;
    /// <summary>
    /// Passed to each GameObject made or cloned here, and also decides how the root is named.
    /// </summary>
    readonly bool buildingTemplate;
    readonly ValueReader reader;
    /// <summary>
    /// A root is added only after its whole subtree is built, so the list is complete in pass two
    /// but not during pass one.
    /// </summary>
    readonly List<GameObject> roots = new();
    /// <summary>
    /// Holds only ids written in this file. Objects cloned from a template do not bring along ids
    /// from the template's own file.
    /// </summary>
    readonly Dictionary<string, GameObject> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Items keep the order in which pass one met them. They hold JsonElement views, so the JSON
    /// document must stay undisposed until SetAllFields is done.
    /// </summary>
    readonly List<PendingFields> pending = new();

    /// <summary>Fields to set on a component in pass two. <paramref name="Location"/> is "Path/To/Object/Type".</summary>
    readonly record struct PendingFields(Component Component, JsonElement Fields, string Location, bool IsSpec);

    ObjectTreeBuilder(ResourceCache cache, string fileLabel, bool buildingTemplate)
    {
        this.cache = cache;
        this.fileLabel = fileLabel;
        this.buildingTemplate = buildingTemplate;
        // The reader keeps this builder for callbacks; references can be resolved properly only
        // once pass one has filled roots and ids.
        reader = new ValueReader(this);
    }

    public ProjectSettings Project => cache.Project;

    /// <summary>A scene file: {"objects": [ ... ]}. Returns its detached root objects.</summary>
    public static IReadOnlyList<GameObject> BuildScene(ResourceCache cache, JsonElement root, string fileLabel)
    {
        var builder = new ObjectTreeBuilder(cache, fileLabel, buildingTemplate: false);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{fileLabel}: expected {{\"objects\": [ ... ]}}");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw new ContentException($"{fileLabel}: unknown key \"{p.Name}\" (a scene file holds \"objects\")");

        var i = 0;
        foreach (var spec in objects.EnumerateArray())
            builder.roots.Add(builder.BuildObject(spec, null, null, $"objects[{i++}]", defaultName: "GameObject"));
        builder.SetAllFields();
        // Active flags were set quietly on single objects, so the state that depends on parents is
        // worked out here once, when the tree and its fields are final.
        foreach (var r in builder.roots) r.RecomputeActiveQuietly();
        return builder.roots;
    }

    /// <summary>A template file: one root object (or a template instance, for variants). Built as a template.</summary>
    public static GameObject BuildTemplate(ResourceCache cache, JsonElement root, string fileLabel, string templateName, Action<GameObject> rootCreated)
    {
        var builder = new ObjectTreeBuilder(cache, fileLabel, buildingTemplate: true);
        // rootCreated runs while the root is still being built, before this file's components,
        // children and fields are applied, so the callback may keep the object but should not rely
        // on its contents.
        var go = builder.BuildObject(root, null, null, "root", defaultName: LastSegment(templateName), rootCreated);
        builder.roots.Add(go);
        builder.SetAllFields();
        go.RecomputeActiveQuietly();
        return go;
    }

    /// <summary>
    /// "Enemies/Grunt" gives "Grunt". Without a slash LastIndexOf returns -1, so the slice starts
    /// at 0 and keeps the whole name.
    /// </summary>
    static string LastSegment(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Joins the object or component path with the pieces the failure gathered on its way up:
    /// "Player/EnemyAI" plus ".enabled" becomes "Player/EnemyAI.enabled", followed by the reason.
    /// </summary>
    ContentException Fail(string location, LoadFailure e) =>
        new($"{fileLabel}: {location}{e.Location}: {e.Reason}");

    // ---- pass one: objects and components ----

    GameObject BuildObject(JsonElement spec, Transform? parent, string? parentPath, string fallbackLocation, string defaultName, Action<GameObject>? created = null)
    {
        // No name is known yet, so the place is given by list position, such as
        // "Player/children[2]".
        if (spec.ValueKind != JsonValueKind.Object)
            throw Fail(parentPath is null ? fallbackLocation : $"{parentPath}/{fallbackLocation}", LoadFailure.Expected("an object {\"name\": …}", spec));

        var name = defaultName;
        // An instance is named after its template unless the file names it (a template file's root
        // is named after the file, also when it is a variant of another template).
        var isTemplateRoot = buildingTemplate && parentPath is null;
        // Precedence is an explicit "name", then the template's last segment, then defaultName. A
        // "template" that is not a string is passed over here and reported by BuildInstance.
        if (!isTemplateRoot && spec.TryGetProperty("template", out var templateJson) && templateJson.ValueKind == JsonValueKind.String)
            name = LastSegment(templateJson.GetString()!);
        if (spec.TryGetProperty("name", out var nameJson))
        {
            if (nameJson.ValueKind != JsonValueKind.String)
                throw Fail((parentPath is null ? "" : parentPath + "/") + fallbackLocation + ".name", LoadFailure.Expected("a string", nameJson));
            name = nameJson.GetString()!;
        }
        var path = parentPath is null ? name : $"{parentPath}/{name}";

        // The test is for the key's presence, whatever its value, so a malformed "template" never
        // falls through to the plain-object branch.
        if (spec.TryGetProperty("template", out _)) return BuildInstance(spec, parent, name, path, created);

        CheckKeys(spec, ObjectKeys, path);
        var go = new GameObject(name, null, buildingTemplate);
        created?.Invoke(go);
        // The parent is linked before RegisterId, because the duplicate-id message walks up the
        // parents to print the full path of the earlier object.
        go.transform.SetParentQuietly(parent);
        ApplyObjectKeys(go, spec, path);
        RegisterId(go, spec, path);
        if (spec.TryGetProperty("components", out var components)) AddComponents(go, components, path);
        if (spec.TryGetProperty("children", out var children)) AddChildren(go, children, path);
        return go;
    }

    GameObject BuildInstance(JsonElement spec, Transform? parent, string name, string path, Action<GameObject>? created)
    {
        CheckKeys(spec, InstanceKeys, path);
        var templateJson = spec.GetProperty("template");
        if (templateJson.ValueKind != JsonValueKind.String) throw Fail(path + ".template", LoadFailure.Expected("a template name", templateJson));
        var templateName = templateJson.GetString()!;

        GameObject template;
        try { template = cache.TemplateForInstance(templateName); }
        catch (LoadFailure e) { throw Fail(path + ".template", e); }

        // Everything below changes the object, so it works on a copy and leaves the cached
        // template as it was. Keys missing from the spec keep the values copied from the template.
        var go = ObjectCloner.CloneTree(template, buildingTemplate);
        go.name = name;
        created?.Invoke(go);
        go.transform.SetParentQuietly(parent);
        ApplyObjectKeys(go, spec, path);
        RegisterId(go, spec, path);
        // Overrides go first, so their paths and component indexes are counted in the template's
        // tree, before this instance's own "components" and "children" are added. With one
        // AudioSource in the template and one added here, an override of "AudioSource[1]" fails.
        if (spec.TryGetProperty("overrides", out var overrides)) ApplyOverrides(go, overrides, path);
        if (spec.TryGetProperty("components", out var components)) AddComponents(go, components, path);
        if (spec.TryGetProperty("children", out var children)) AddChildren(go, children, path);
        return go;
    }

    void CheckKeys(JsonElement spec, HashSet<string> allowed, string path)
    {
        // JSON allows a repeated key: TryGetProperty would return the last one, while a loop over
        // the properties sees both. Refusing repeats keeps the two ways of reading in agreement.
        HashSet<string> seen = new(StringComparer.Ordinal);
        foreach (var p in spec.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Fail(path, new LoadFailure($"\"{p.Name}\" is given twice"));
            if (!allowed.Contains(p.Name))
                throw Fail(path, new LoadFailure($"unknown key \"{p.Name}\" (an object takes {string.Join(", ", allowed)})"));
        }
    }

    /// <summary>tag, layer, active and the local pose, wherever they are given.</summary>
    void ApplyObjectKeys(GameObject go, JsonElement spec, string path)
    {
        // Only the keys in the switch have an effect; others are passed over silently, because the
        // callers deal with them. An absent key leaves the object's present value alone, which is
        // what instances and overrides depend on.
        foreach (var p in spec.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "name":
                        if (p.Value.ValueKind != JsonValueKind.String) throw LoadFailure.Expected("a string", p.Value);
                        go.name = p.Value.GetString()!;
                        break;
                    case "tag":
                        if (p.Value.ValueKind != JsonValueKind.String) throw LoadFailure.Expected("a tag name", p.Value);
                        var tag = p.Value.GetString()!;
                        if (!Project.HasTag(tag)) throw new LoadFailure($"unknown tag \"{tag}\" (not in project.json)");
                        go.tag = tag;
                        break;
                    case "layer":
                        go.layer = reader.ReadLayer(p.Value);
                        break;
                    case "active":
                        go.SetActiveQuietly(p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw LoadFailure.Expected("true or false", p.Value),
                        });
                        break;
                    case "position":
                        go.transform.localPosition = ValueReader.ReadVector3(p.Value);
                        break;
                    case "rotation":
                        go.transform.localRotation = ValueReader.ReadQuaternion(p.Value);
                        break;
                    case "scale":
                        // A single number scales evenly, so "scale": 2 gives 2 on every axis; a
                        // list sets each axis. Both forms are read with ScaleRange.
                        go.transform.localScale = p.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3(ValueReader.ReadPart(p.Value, ScaleRange))
                            : ValueReader.ReadVector3(p.Value, ScaleRange);
                        break;
                }
            }
            catch (LoadFailure e)
            {
                throw Fail($"{path}.{p.Name}", e);
            }
        }
    }

    void RegisterId(GameObject go, JsonElement spec, string path)
    {
        // An id is optional. When given, it must be unique within the file, across all nesting
        // levels.
        if (!spec.TryGetProperty("id", out var idJson)) return;
        if (idJson.ValueKind != JsonValueKind.String || idJson.GetString() is not { Length: > 0 } id)
            throw Fail(path + ".id", LoadFailure.Expected("a non-empty string", idJson));
        // ResolveObject splits a reference at '/' before it looks up the id, so "#a/b" means child
        // "b" of id "a"; an id with a slash could never be reached.
        if (id.Contains('/')) throw Fail(path + ".id", new LoadFailure($"the id \"{id}\" must not contain '/'"));
        if (ids.TryGetValue(id, out var other))
            throw Fail(path + ".id", new LoadFailure($"duplicate id \"{id}\" (also on {PathOf(other)})"));
        ids[id] = go;
    }

    void AddChildren(GameObject go, JsonElement children, string path)
    {
        if (children.ValueKind != JsonValueKind.Array) throw Fail(path + ".children", LoadFailure.Expected("a list of objects", children));
        var i = 0;
        // The index is the position in this JSON list, not among the object's children, which may
        // already include some from a template.
        foreach (var child in children.EnumerateArray())
            BuildObject(child, go.transform, path, $"children[{i++}]", defaultName: "GameObject");
    }

    void AddComponents(GameObject go, JsonElement components, string path)
    {
        if (components.ValueKind != JsonValueKind.Array) throw Fail(path + ".components", LoadFailure.Expected("a list of components", components));
        var i = 0;
        foreach (var spec in components.EnumerateArray())
        {
            var at = $"{path}.components[{i++}]";
            if (spec.ValueKind != JsonValueKind.Object) throw Fail(at, LoadFailure.Expected("a component {\"type\": …}", spec));
            if (!spec.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
                throw Fail(at, new LoadFailure("a component needs \"type\": \"ComponentName\""));
            var typeName = typeJson.GetString()!;

            Type? type;
            try { type = TypeRegistry.FindComponent(typeName); }
            catch (LoadFailure e) { throw Fail(at, e); }
            if (type is null) throw Fail(at, new LoadFailure($"unknown component type \"{typeName}\""));
            // Every GameObject comes with its Transform, and the pose is set by object keys; a
            // second one, or a type derived from it, is refused.
            if (typeof(Transform).IsAssignableFrom(type))
                throw Fail(at, new LoadFailure($"\"{typeName}\" is built into every object: set \"position\", \"rotation\" and \"scale\" on the object"));

            Component component;
            try { component = (Component)InstanceFactory.Create(type); }
            catch (LoadFailure e) { throw Fail(at, e); }
            // Attached without waking, since the fields are not set until pass two.
            go.AttachComponent(component, wake: false);
            // The whole spec is queued, and its fields are read only when every object in the file
            // exists, so a field may refer to an object further down.
            pending.Add(new PendingFields(component, spec, $"{path}/{ComponentLabel(go, component)}", IsSpec: true));
        }
    }

    /// <summary>"EnemyAI", or "AudioSource[1]" for the second component of that type on the object.</summary>
    static string ComponentLabel(GameObject go, Component component)
    {
        // Counts components of exactly this type that come before the given one. The first gets no
        // index, the second gets "[1]".
        var type = component.GetType();
        var index = 0;
        foreach (var c in go.components)
        {
            if (ReferenceEquals(c, component)) break;
            if (c.GetType() == type) index++;
        }
        return index == 0 ? type.Name : $"{type.Name}[{index}]";
    }

    /// <summary>
    /// {"Child/Path": {"active": false, "EnemyAI": {"speed": 2}, "AudioSource[1]": {…}, "components": […], "children": […]}};
    /// "" is the instance itself. Added components and children go after the template's own, so a variant can
    /// dress one shared tree (a rig) with the parts only it has.
    /// </summary>
    void ApplyOverrides(GameObject instance, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
            throw Fail(path + ".overrides", LoadFailure.Expected("{\"Child/Path\": {\"ComponentType\": {field: value}}}", overrides));
        foreach (var entry in overrides.EnumerateObject())
        {
            // Looked up in the tree as it stands now, so an entry can reach children that an
            // earlier entry added.
            var target = entry.Name is "" or "." ? instance.transform : instance.transform.Find(entry.Name);
            var targetPath = entry.Name is "" or "." ? path : $"{path}/{entry.Name}";
            if (target is null)
                throw Fail($"{path}.overrides", new LoadFailure($"the template has no object \"{entry.Name}\""));
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw Fail(targetPath, LoadFailure.Expected("{\"ComponentType\": {field: value}}", entry.Value));

            foreach (var p in entry.Value.EnumerateObject())
            {
                // Object keys and additions are handled after this loop. Components are therefore
                // matched before the entry's own "components" are attached, and its indexes are
                // not shifted by them.
                if (OverrideObjectKeys.Contains(p.Name) || p.Name is "components" or "children") continue;
                var component = FindComponentForOverride(target.gameObject, p.Name, targetPath);
                if (p.Value.ValueKind != JsonValueKind.Object)
                    throw Fail($"{targetPath}/{p.Name}", LoadFailure.Expected("{field: value}", p.Value));
                // The clone already carries the template's values; pass two sets just the fields
                // listed here on top of them.
                pending.Add(new PendingFields(component, p.Value, $"{targetPath}/{p.Name}", IsSpec: false));
            }
            ApplyObjectKeys(target.gameObject, entry.Value, targetPath);
            if (entry.Value.TryGetProperty("components", out var components)) AddComponents(target.gameObject, components, targetPath);
            if (entry.Value.TryGetProperty("children", out var children)) AddChildren(target.gameObject, children, targetPath);
        }
    }

    Component FindComponentForOverride(GameObject go, string key, string path)
    {
        var typeName = key;
        var index = 0;
        var bracket = key.IndexOf('[');
        // "AudioSource[1]" has its bracket at 11 and a length of 14, so the span starts at 12 and
        // is 14 - 11 - 2 = 1 long: index 1, type "AudioSource". "AudioSource[]" fails to parse and
        // is refused. A key without brackets means index 0.
        if (bracket > 0 && key.EndsWith(']'))
        {
            if (!int.TryParse(key.AsSpan(bracket + 1, key.Length - bracket - 2), out index) || index < 0)
                throw Fail(path, new LoadFailure($"\"{key}\" is not a component type or Type[index]"));
            typeName = key[..bracket];
        }
        Type? type;
        try { type = TypeRegistry.FindComponent(typeName); }
        catch (LoadFailure e) { throw Fail(path, e); }
        if (type is null) throw Fail(path, new LoadFailure($"unknown component type \"{typeName}\""));

        // seen rises only on a match, so index 1 skips the first match and returns the second.
        // Components of derived types match too.
        var seen = 0;
        foreach (var c in go.components)
            if (type.IsInstanceOfType(c) && seen++ == index) return c;
        throw Fail(path, new LoadFailure(index == 0 ? $"the object has no {typeName}" : $"the object has no {typeName}[{index}]"));
    }

    // ---- pass two: fields ----

    void SetAllFields()
    {
        // Runs in queue order. One component can be queued twice, for example under "AudioSource"
        // and "AudioSource[0]", and is then set in the order the file gives.
        foreach (var item in pending)
        {
            try
            {
                if (item.IsSpec) SetSpecFields(item.Component, item.Fields);
                else SetOverrideFields(item.Component, item.Fields);
            }
            catch (LoadFailure e)
            {
                throw Fail(item.Location, e);
            }
        }
    }

    /// <summary>{"type": "X", "enabled": false, field: value…, "fields": {…}}: the nested form is for fields named like the keys.</summary>
    void SetSpecFields(Component component, JsonElement spec)
    {
        // The predicate marks the keys that belong to the component form and are not fields. The
        // nested "fields" object is read without it, so a field that is itself called "type" or
        // "enabled" can be set there.
        reader.SetFields(component, spec, static k => k is "type" or "enabled" or "fields");
        if (spec.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw LoadFailure.Expected("{field: value}", fields).Within(".fields");
            reader.SetFields(component, fields);
        }
        if (spec.TryGetProperty("enabled", out var enabled)) SetEnabled(component, enabled);
    }

    void SetOverrideFields(Component component, JsonElement fields)
    {
        // Overrides have no nested form: only "enabled" is special, and "type" or "fields" would
        // be taken as field names.
        reader.SetFields(component, fields, static k => k == "enabled");
        if (fields.TryGetProperty("enabled", out var enabled)) SetEnabled(component, enabled);
    }

    static void SetEnabled(Component component, JsonElement json)
    {
        var value = json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw LoadFailure.Expected("true or false", json).Within(".enabled"),
        };
        // Adds the key to the location here; SetAllFields later puts the component's path in
        // front.
        try { EnabledFlag.SetQuietly(component, value); }
        catch (LoadFailure e) { throw e.Within(".enabled"); }
    }

    // ---- references ----

    public GameObject ResolveObject(string path)
    {
        if (path.Length == 0) throw new LoadFailure("an empty reference path");
        // Each segment is one step down the tree: "Player/Arm" is child "Arm" of root "Player",
        // and "#boss/Arm" starts at the object with id "boss". A trailing or doubled '/' gives an
        // empty segment, which is searched as a child with an empty name.
        var segments = path.Split('/');
        Transform current;
        // The part of the path resolved so far, kept for the error messages.
        string walked;
        if (segments[0].StartsWith('#'))
        {
            var id = segments[0][1..];
            if (!ids.TryGetValue(id, out var byId)) throw new LoadFailure($"dangling reference \"{path}\": no object has the id \"{id}\"");
            current = byId.transform;
            walked = segments[0];
        }
        else
        {
            current = Single(roots.Select(r => r.transform), segments[0], path, null)
                ?? throw new LoadFailure($"dangling reference \"{path}\": there is no root object \"{segments[0]}\"");
            walked = segments[0];
        }
        for (var i = 1; i < segments.Length; i++)
        {
            current = Single(current.Children, segments[i], path, walked)
                ?? throw new LoadFailure($"dangling reference \"{path}\": \"{walked}\" has no child \"{segments[i]}\"");
            walked += "/" + segments[i];
        }
        return current.gameObject;
    }

    static Transform? Single(IEnumerable<Transform> candidates, string name, string path, string? under)
    {
        // Looks through all candidates instead of stopping at the first hit, so that a second one
        // of the same name is noticed. Equal names are an error only when a reference needs them:
        // two unnamed roots are both "GameObject" and load as long as nothing refers to them by
        // name. Returns null when nothing matches, and the caller words that error.
        Transform? found = null;
        foreach (var t in candidates)
        {
            if (t.name != name) continue;
            if (found is not null)
                throw new LoadFailure($"ambiguous reference \"{path}\": {(under is null ? "two root objects" : $"\"{under}\" has two children")} named \"{name}\" (give the one you mean an \"id\")");
            found = t;
        }
        return found;
    }

    public object ResolveAsset(string name, Type declared) => cache.ResolveForContent(name, declared);

    static string PathOf(GameObject go)
    {
        var path = go.name;
        // Puts each parent's name in front until there is no parent, giving the path from the root
        // down.
        for (var t = go.transform.parent; t is not null; t = t.parent) path = t.name + "/" + path;
        return path;
    }
}
