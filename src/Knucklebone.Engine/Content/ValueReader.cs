/*
 * Converts parsed content JSON into .NET values for fields of a declared type. Read is the centre:
 * it classifies the type through TypeShape and hands the JSON to the reader for that kind. Records
 * and lists call back into Read for their fields and elements, so nesting is plain recursion.
 * Object paths, asset names and layer names go out to the IContentResolver, which is the reader's
 * sole state. A bad value throws LoadFailure at the innermost point, and the enclosing levels each
 * add their own step with Within as it unwinds, so the final failure locates the value.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>What the value reader needs from the file being loaded: layers, object references and assets.</summary>
internal interface IContentResolver
{
    /// <summary>
    /// ReadLayer looks layer names up here, so the project settings must be available before any
    /// layer or layer mask given by name is read.
    /// </summary>
    ProjectSettings Project { get; }

    /// <summary>The object at a path from the file's roots ("Street/Crate") or an id ("#door", "#door/Hinge").</summary>
    GameObject ResolveObject(string path);

    /// <summary>A packaged asset for a field of <paramref name="declared"/> type (GameObject = template).</summary>
    object ResolveAsset(string name, Type declared);
}

/// <summary>
/// Turns content JSON into field values of a declared type: numbers, strings, bools, enums, vectors,
/// quaternions, colours, layer masks, lists, nested records, object, component and asset references.
/// Problems are thrown as <see cref="LoadFailure"/> carrying the location inside the value.
/// </summary>
internal sealed class ValueReader(IContentResolver resolver)
{
    /// <summary>
    /// Reads a value; <paramref name="current"/> is the field's present value, into which records are merged.
    /// <paramref name="range"/> bounds the numbers of the value (its vector parts, its list elements).
    /// </summary>
    public object? Read(JsonElement json, Type type, object? current = null, RangeAttribute? range = null)
    {
        // JSON null is accepted for strings, class records, lists, arrays and references, and
        // refused for numbers, bools, chars, enums, vectors, rotations, colours and layer masks.
        // The range reaches numbers, vectors and list elements; quaternions, colours and records
        // are read without it, and a record's fields bring their own. The present value matters to
        // records alone; the other kinds replace it outright.
        var shape = TypeShape.Of(type);
        return shape.Kind switch
        {
            ShapeKind.Number => ReadNumber(json, type, range),
            ShapeKind.Bool => json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw LoadFailure.Expected("true or false", json),
            },
            ShapeKind.String => json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw LoadFailure.Expected("a string", json),
            },
            ShapeKind.Char => json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } c
                ? c[0]
                : throw LoadFailure.Expected("a one-character string", json),
            ShapeKind.Enum => ReadEnum(json, type),
            ShapeKind.Vector2 => ReadVector2(json, range),
            ShapeKind.Vector3 => ReadVector3(json, range),
            ShapeKind.Vector4 => ReadVector4(json, range),
            ShapeKind.Quaternion => ReadQuaternion(json),
            ShapeKind.Color => ReadColor(json),
            ShapeKind.LayerMask => new LayerMask(ReadLayerMask(json)),
            ShapeKind.GameObject => ReadGameObject(json),
            ShapeKind.Component => ReadComponent(json, type),
            ShapeKind.Asset => ReadAsset(json, type),
            ShapeKind.Record => ReadRecord(json, type, current),
            ShapeKind.Array => ReadArray(json, shape.Element!, range),
            ShapeKind.List => ReadList(json, type, shape.Element!, range),
            _ => throw new LoadFailure($"{type.Name} values cannot be loaded from content"),
        };
    }

    // ---- records ----

    /// <summary>Sets the fields named in <paramref name="json"/> on <paramref name="target"/>, skipping <paramref name="skip"/> keys.</summary>
    public void SetFields(object target, JsonElement json, Func<string, bool>? skip = null)
    {
        // Uses the run-time type of the target, not the declared field type, so fields that belong
        // to a subtype chosen with "$type" are found too.
        var info = DataTypeInfo.Of(target.GetType());
        foreach (var p in ContentJson.Properties(json))
        {
            // Must come before the field look-up: a skipped key such as "$type" has no matching
            // data field and would otherwise be reported as unknown.
            if (skip is not null && skip(p.Name)) continue;
            var field = info.Find(p.Name);
            if (field is null)
            {
                var hint = info.SuggestFor(p.Name) is { } s ? $" (did you mean \"{s}\"?)" : "";
                throw new LoadFailure($"{target.GetType().Name} has no data field \"{p.Name}\"{hint}").Within("." + p.Name);
            }
            try
            {
                // The present value goes in so a nested record can merge into it, and the result
                // is stored back even when it is the same object. A struct record travels as a
                // boxed copy, so its changes reach the target only through Set.
                field.Set(target, Read(p.Value, field.Type, field.Get(target), field.Range));
            }
            catch (LoadFailure e)
            {
                // Steps are added from the inside out. For {"path": [[0, 0, 0], [0, "a", 0]]} on a
                // Vector3 array field, ReadFloats adds "[1]" for the bad number, ReadArray adds
                // "[1]" for the second vector, and this line adds ".path".
                throw e.Within("." + p.Name);
            }
            catch (ArgumentException e)
            {
                // An ArgumentException from reading or setting the field becomes a LoadFailure, so
                // the levels above can add their location to it. Other exception types pass
                // through without one.
                throw new LoadFailure(e.Message).Within("." + p.Name);
            }
        }
    }

    object? ReadRecord(JsonElement json, Type declared, object? current)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // A struct field has no null to hold, so null is refused here, while a class record is
            // simply set to null.
            if (declared.IsValueType) throw LoadFailure.Expected($"the fields of {declared.Name}", json);
            return null;
        }
        if (json.ValueKind != JsonValueKind.Object) throw LoadFailure.Expected($"the fields of {declared.Name} {{…}}", json);

        // The declared type is the default; "$type" may name another one, which FindRecord looks
        // up against the declared type. The choice has to be settled before the target is picked,
        // because it decides whether the present value can be reused.
        var type = declared;
        if (json.TryGetProperty("$type", out var typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String) throw LoadFailure.Expected("a record type name", typeName).Within(".$type");
            var name = typeName.GetString()!;
            type = TypeRegistry.FindRecord(name, declared)
                   ?? throw new LoadFailure($"unknown record type \"{name}\" (a [Serializable] {declared.Name})").Within(".$type");
        }
        // Merge into the value the constructor (or the template) left, so unnamed fields keep theirs.
        var target = current is not null && current.GetType() == type ? current : InstanceFactory.Create(type);
        SetFields(target, json, static k => k == "$type");
        return target;
    }

    // ---- lists ----

    Array? ReadArray(JsonElement json, Type element, RangeAttribute? range)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Array) throw LoadFailure.Expected("a list [...]", json);
        var array = Array.CreateInstance(element, json.GetArrayLength());
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Elements are read without a present value, so each record in a list starts from a
            // new instance and not from whatever the field held at that index. The field's range
            // applies to each element separately.
            try { array.SetValue(Read(item, element, range: range), i); }
            catch (LoadFailure e) { throw e.Within($"[{i}]"); }
            i++;
        }
        return array;
    }

    IList? ReadList(JsonElement json, Type listType, Type element, RangeAttribute? range)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Array) throw LoadFailure.Expected("a list [...]", json);
        // The list type must be concrete, implement the non-generic IList and have a constructor
        // taking an int, as List<T> does. The length passed is only a capacity: the list starts
        // empty and is filled by Add.
        var list = (IList)Activator.CreateInstance(listType, json.GetArrayLength())!;
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            try { list.Add(Read(item, element, range: range)); }
            catch (LoadFailure e) { throw e.Within($"[{i}]"); }
            i++;
        }
        return list;
    }

    // ---- references ----

    const string ObjectRefForm = "an object reference {\"ref\": \"Path/To/Object\"} or a template {\"asset\": \"Name\"}";

    GameObject? ReadGameObject(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        var (refPath, asset, component) = ReadReference(json, ObjectRefForm);
        if (component is not null) throw new LoadFailure("a GameObject field takes no \"component\"; use a field of the component's type");
        // ReadReference returns exactly one of path and asset name, so when the path is null the
        // asset name is not. Passing GameObject as the declared type asks the resolver for a
        // template, which is why the cast holds.
        return refPath is not null ? resolver.ResolveObject(refPath) : (GameObject)resolver.ResolveAsset(asset!, typeof(GameObject));
    }

    Component? ReadComponent(JsonElement json, Type fieldType)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        var (refPath, asset, componentName) = ReadReference(json, $"a reference to a {fieldType.Name} {{\"ref\": \"Path\"}}");
        var go = refPath is not null ? resolver.ResolveObject(refPath) : (GameObject)resolver.ResolveAsset(asset!, typeof(GameObject));
        // Used only in the failure message at the end, to name the object or template that was
        // searched.
        var where = refPath is not null ? $"\"{refPath}\"" : $"template \"{asset}\"";

        var wanted = fieldType;
        if (componentName is not null)
        {
            // A "component" name narrows the search to that type. It must be assignable to the
            // field's type, checked before the search so that whatever GetComponent finds fits the
            // field. Without the key, the field's own type is searched for.
            wanted = TypeRegistry.FindComponent(componentName) ?? throw new LoadFailure($"unknown component type \"{componentName}\"");
            if (!fieldType.IsAssignableFrom(wanted)) throw new LoadFailure($"a {componentName} is not a {fieldType.Name}");
        }
        return go.GetComponent(wanted) ?? throw new LoadFailure($"{where} has no {wanted.Name}");
    }

    object? ReadAsset(JsonElement json, Type fieldType)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        // Tests for "asset" first so that {"ref": "Street/Crate"} gets a message about assets. An
        // object with both keys passes this test and is refused by ReadReference, so the asset
        // name is not null below.
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("asset", out _))
            throw LoadFailure.Expected($"an asset reference {{\"asset\": \"Name\"}} ({fieldType.Name})", json);
        var (_, asset, component) = ReadReference(json, "an asset reference {\"asset\": \"Name\"}");
        if (component is not null) throw new LoadFailure("an asset reference takes no \"component\"");
        return resolver.ResolveAsset(asset!, fieldType);
    }

    static (string? Ref, string? Asset, string? Component) ReadReference(JsonElement json, string form)
    {
        if (json.ValueKind != JsonValueKind.Object) throw LoadFailure.Expected(form, json);
        string? refPath = null, asset = null, component = null;
        foreach (var p in ContentJson.Properties(json))
        {
            // Null is refused like any other non-string, so a variable still null after the loop
            // means its key was absent.
            if (p.Value.ValueKind != JsonValueKind.String) throw LoadFailure.Expected("a string", p.Value).Within("." + p.Name);
            switch (p.Name)
            {
                case "ref": refPath = p.Value.GetString(); break;
                case "asset": asset = p.Value.GetString(); break;
                case "component": component = p.Value.GetString(); break;
                default: throw new LoadFailure($"unknown key \"{p.Name}\" in a reference (use \"ref\", \"asset\", \"component\")");
            }
        }
        // The two null tests are equal both when neither key is given and when both are, so this
        // one comparison enforces exactly one of "ref" and "asset". {} and {"component": "X"} fail
        // here as well.
        if ((refPath is null) == (asset is null)) throw new LoadFailure($"expected {form}");
        return (refPath, asset, component);
    }

    // ---- numbers and enums ----

    static object ReadNumber(JsonElement json, Type type, RangeAttribute? range)
    {
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (json.ValueKind == JsonValueKind.String)
            {
                // JSON has no literals for these values, so they are written as strings. They
                // still go through the range check below.
                d = json.GetString() switch
                {
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    "NaN" => double.NaN,
                    _ => throw LoadFailure.Expected("a number", json),
                };
            }
            else if (json.ValueKind == JsonValueKind.Number) d = json.GetDouble();
            else throw LoadFailure.Expected("a number", json);

            CheckRange(d, json, range ?? RangeAttribute.DefaultFloat, "a number");
            // The range is checked on the double, before narrowing. The cast to object is
            // essential: without it the conditional would widen the float back to double, and a
            // float field would be handed a boxed double.
            return type == typeof(double) ? d : (object)(float)d;
        }

        if (json.ValueKind != JsonValueKind.Number) throw LoadFailure.Expected(type == typeof(decimal) ? "a number" : "a whole number", json);
        // Fails for numbers too large for a decimal, such as 1e40, which no whole-number type
        // handled here could hold either.
        if (!json.TryGetDecimal(out var value)) throw OutOfRange(json, range, type);
        if (type == typeof(decimal))
        {
            CheckRange((double)value, json, range ?? RangeAttribute.DefaultFloat, "a number");
            return value;
        }
        // Convert.ChangeType rounds, so 3.5 would silently become 4 without this test. The value
        // counts, not its spelling: 3.0 and 1e2 are accepted as whole.
        if (value != decimal.Truncate(value)) throw new LoadFailure($"expected a whole number, got {json.GetRawText()}");
        object whole;
        try
        {
            // The conversion enforces the limits of the type, which is why a whole number without
            // a range needs no default one. For a byte field, 300 overflows and is reported as
            // outside 0 to 255, or outside the field's range if it has one.
            whole = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw OutOfRange(json, range, type);
        }
        if (range is not null) CheckRange((double)value, json, range, "a whole number");
        return whole;
    }

    /// <summary>Fails unless <paramref name="value"/> lies in <paramref name="range"/> (NaN never does).</summary>
    static void CheckRange(double value, JsonElement json, RangeAttribute range, string what)
    {
        if (!range.Contains(value)) throw new LoadFailure($"expected {what} from {Bound(range.Min)} to {Bound(range.Max)}, got {json.GetRawText()}");
    }

    static LoadFailure OutOfRange(JsonElement json, RangeAttribute? range, Type type)
    {
        var (min, max) = range is not null ? (Bound(range.Min), Bound(range.Max)) : WholeLimits(type);
        return new LoadFailure($"expected a whole number from {min} to {max}, got {json.GetRawText()}");
    }

    /// <summary>
    /// Writes up to nine decimals, without an exponent or trailing zeros, and with a point whatever
    /// the machine's culture: 0.5 gives "0.5" and 100 gives "100". Infinities are spelled the way
    /// ReadNumber accepts them.
    /// </summary>
    static string Bound(double b) => double.IsInfinity(b) ? (b > 0 ? "Infinity" : "-Infinity") : b.ToString("0.#########", CultureInfo.InvariantCulture);

    static (string Min, string Max) WholeLimits(Type t)
    {
        var min = t.GetField("MinValue")?.GetValue(null);
        var max = t.GetField("MaxValue")?.GetValue(null);
        return (Convert.ToString(min, CultureInfo.InvariantCulture) ?? "?", Convert.ToString(max, CultureInfo.InvariantCulture) ?? "?");
    }

    static object ReadEnum(JsonElement json, Type type)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                return EnumByName(json.GetString()!, type);
            case JsonValueKind.Number:
            {
                if (!json.TryGetInt64(out var n)) throw new LoadFailure($"{json.GetRawText()} is not a {type.Name} value");
                var value = Enum.ToObject(type, n);
                // A flags enum skips this test because a combination need not have a name: in
                // PhaseMask, 3 is Update and FixedUpdate together, though no member equals 3. For
                // a plain enum, a number without a member is refused.
                if (!flags && !Enum.IsDefined(type, value)) throw new LoadFailure($"{n} is not a {type.Name} value ({NamesOf(type)})");
                return value;
            }
            case JsonValueKind.Array when flags:
            {
                // Names are combined with OR, so order and repeats don't matter and an empty list
                // gives 0. With PhaseMask, ["Update", "LateUpdate"] gives 1 | 4 = 5.
                long bits = 0;
                var i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String) throw LoadFailure.Expected($"a {type.Name} name", item).Within($"[{i}]");
                    try { bits |= Convert.ToInt64(EnumByName(item.GetString()!, type), CultureInfo.InvariantCulture); }
                    catch (LoadFailure e) { throw e.Within($"[{i}]"); }
                    i++;
                }
                return Enum.ToObject(type, bits);
            }
            default:
                throw LoadFailure.Expected(flags ? $"a {type.Name} name, list of names or number" : $"a {type.Name} name or number", json);
        }
    }

    static object EnumByName(string name, Type type)
    {
        // Compares with the declared names, case included, before parsing. Enum.Parse alone would
        // also accept digits such as "3" and comma-separated lists, which are not names.
        foreach (var candidate in Enum.GetNames(type))
            if (candidate == name) return Enum.Parse(type, candidate);
        throw new LoadFailure($"\"{name}\" is not a {type.Name} ({NamesOf(type)})");
    }

    static string NamesOf(Type type)
    {
        var names = Enum.GetNames(type);
        return names.Length <= 12 ? string.Join(", ", names) : string.Join(", ", names.Take(12)) + ", …";
    }

    // ---- vectors, rotations, colours ----

    static float[] ReadFloats(JsonElement json, string[] names, int minFromArray, string form, RangeAttribute? range, string? required = null)
    {
        // The names set both the index of each key and the largest number of parts. Keys left out
        // of the object form stay 0 and do not keep the field's present value, unlike the fields
        // of a record: {"y": 2} for a Vector3 gives (0, 2, 0).
        var values = new float[names.Length];
        if (json.ValueKind == JsonValueKind.Array)
        {
            var n = json.GetArrayLength();
            if (n < minFromArray || n > names.Length) throw new LoadFailure($"expected {form}, got a list of {n}");
            var i = 0;
            foreach (var item in json.EnumerateArray())
            {
                try { values[i] = ReadPart(item, range); }
                catch (LoadFailure e) { throw e.Within($"[{i}]"); }
                i++;
            }
            // A short list comes back as a short array, so the length tells the caller which form
            // was written. The object form returns the full length.
            return n < names.Length ? values[..n] : values;
        }
        if (json.ValueKind != JsonValueKind.Object) throw LoadFailure.Expected(form, json);
        // With no required key the condition counts as met from the start, so even {} is accepted
        // and gives all zeros.
        var seenRequired = required is null;
        foreach (var p in ContentJson.Properties(json))
        {
            var index = Array.IndexOf(names, p.Name);
            if (index < 0) throw new LoadFailure($"unknown key \"{p.Name}\" (expected {form})");
            try { values[index] = ReadPart(p.Value, range); }
            catch (LoadFailure e) { throw e.Within("." + p.Name); }
            if (p.Name == required) seenRequired = true;
        }
        if (!seenRequired) throw new LoadFailure($"expected {form}");
        return values;
    }

    /// <summary>One number of a vector, rotation or colour.</summary>
    public static float ReadPart(JsonElement json, RangeAttribute? range)
    {
        // Stricter than ReadNumber: the strings "Infinity", "-Infinity" and "NaN" are not accepted
        // for a single part.
        if (json.ValueKind != JsonValueKind.Number) throw LoadFailure.Expected("a number", json);
        var d = json.GetDouble();
        CheckRange(d, json, range ?? RangeAttribute.DefaultFloat, "a number");
        return (float)d;
    }

    /// <summary>
    /// The order in these arrays is the order of the values ReadFloats returns, and the readers
    /// below pass them to constructors by position. Reordering one would swap components without an
    /// error.
    /// </summary>
    static readonly string[] XY = ["x", "y"];
    static readonly string[] XYZ = ["x", "y", "z"];
    static readonly string[] XYZW = ["x", "y", "z", "w"];
    static readonly string[] RGBA = ["r", "g", "b", "a"];

    static Vector2 ReadVector2(JsonElement json, RangeAttribute? range)
    {
        var v = ReadFloats(json, XY, 2, "a list of 2 numbers [x, y] or {\"x\": …, \"y\": …}", range);
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 ReadVector3(JsonElement json, RangeAttribute? range = null)
    {
        var v = ReadFloats(json, XYZ, 3, "a list of 3 numbers [x, y, z] or {\"x\": …, \"y\": …, \"z\": …}", range);
        return new Vector3(v[0], v[1], v[2]);
    }

    static Vector4 ReadVector4(JsonElement json, RangeAttribute? range)
    {
        var v = ReadFloats(json, XYZW, 4, "a list of 4 numbers [x, y, z, w] or {\"x\": …, \"y\": …, \"z\": …, \"w\": …}", range);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Euler degrees [x, y, z] (applied Z, X, then Y), or a quaternion [x, y, z, w] / {"x", "y", "z", "w"}.</summary>
    public static Quaternion ReadQuaternion(JsonElement json)
    {
        const string form = "euler degrees [x, y, z], a quaternion [x, y, z, w] or {\"x\": …, \"y\": …, \"z\": …, \"w\": …}";
        // Requiring "w" stops {"x": …, "y": …, "z": …} from being read as a quaternion whose w is
        // 0. Lists may have 3 or 4 numbers.
        var v = ReadFloats(json, XYZW, 3, form, null, required: "w");
        // Length 3 can come only from a list, so it means Euler degrees: [0, 90, 0] turns 90
        // degrees about y, while [0, 0, 0, 1] is the identity quaternion. The four parts are
        // passed on without normalising.
        return v.Length == 3 ? Quaternion.Euler(v[0], v[1], v[2]) : new Quaternion(v[0], v[1], v[2], v[3]);
    }

    static Color ReadColor(JsonElement json)
    {
        const string form = "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b, a] or {\"r\": …, \"g\": …, \"b\": …, \"a\": …}";
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // The "#" is tested separately, so any other notation is refused whatever
            // Color.TryParse makes of it.
            return text.StartsWith('#') && Color.TryParse(text, out var c)
                ? c
                : throw new LoadFailure($"\"{text}\" is not a colour: expected \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            var rgba = ReadFloats(json, RGBA, 4, form, null);
            // ReadFloats leaves a missing alpha at 0, which would be fully transparent. Looking
            // the key up again tells a missing "a" from a written 0: {"r": 1} gives opaque red,
            // while {"r": 1, "a": 0} keeps its 0.
            if (!json.TryGetProperty("a", out _)) rgba[3] = 1f;
            return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
        }
        // Lists of 3 or 4 numbers are read here, with alpha 1 when only three are given. The
        // remaining JSON kinds, null included, also arrive here and are refused by ReadFloats.
        var v = ReadFloats(json, RGBA, 3, form, null);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    // ---- layers ----

    /// <summary>A layer by name or number 0–31.</summary>
    public int ReadLayer(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            // Fractions and numbers too large for an int fail the first test. The bounds matter to
            // ReadLayerMask, which shifts by the result: C# uses only the low five bits of the
            // shift count, so 32 would set the bit of layer 0.
            if (!json.TryGetInt32(out var n) || n is < 0 or >= ProjectSettings.LayerCount)
                throw new LoadFailure($"layer {json.GetRawText()} is not a layer number 0–31");
            return n;
        }
        if (json.ValueKind != JsonValueKind.String) throw LoadFailure.Expected("a layer name or number", json);
        var name = json.GetString()!;
        var layer = resolver.Project.NameToLayer(name);
        // A negative result from NameToLayer means that the project has no layer of that name.
        return layer >= 0 ? layer : throw new LoadFailure($"unknown layer \"{name}\" (not in project.json)");
    }

    int ReadLayerMask(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Number:
                // A bare number is the mask itself, not a layer number: 3 selects layers 0 and 1,
                // whereas the list [3] selects layer 3 and gives 8.
                if (json.TryGetInt32(out var signed)) return signed;
                // Lets a mask with the top bit set be written unsigned. The bits are kept as they
                // are: 4294967295 becomes -1, all 32 layers.
                if (json.TryGetUInt32(out var bits)) return unchecked((int)bits);
                throw new LoadFailure($"{json.GetRawText()} is not a layer mask");
            case JsonValueKind.String:
                return 1 << ReadLayer(json);
            case JsonValueKind.Array:
            {
                var mask = 0;
                var i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    // Each entry is a layer name or number and sets one bit: [0, 3] gives 1 | 8 =
                    // 9. Repeats change nothing, and an empty list gives 0, a mask without layers.
                    try { mask |= 1 << ReadLayer(item); }
                    catch (LoadFailure e) { throw e.Within($"[{i}]"); }
                    i++;
                }
                return mask;
            }
            default:
                throw LoadFailure.Expected("a layer mask (a number or a list of layer names)", json);
        }
    }
}
