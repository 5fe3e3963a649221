using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>One data field: what content sets by name and what Instantiate copies.</summary>
internal sealed class DataField(string name, FieldInfo field)
{
    /// <summary>The name used in content: the field name, or the property name of a [field: SerializeField] auto-property.</summary>
    public string Name { get; } = name;
    public FieldInfo Field { get; } = field;
    public Type Type => Field.FieldType;
    public TypeShape Shape { get; } = TypeShape.Of(field.FieldType);

    /// <summary>The numbers content may give this field; null for the default of its type.</summary>
    public RangeAttribute? Range { get; } = (RangeAttribute?)Attribute.GetCustomAttribute(field, typeof(RangeAttribute));

    public object? Get(object target) => Field.GetValue(target);

    public void Set(object target, object? value) => Field.SetValue(target, value);
}

/// <summary>
/// The data fields of a type, described once and cached: public instance fields and private ones marked
/// [SerializeField], minus [NonSerialized], readonly, const and static fields, and minus fields whose type is
/// not data (delegates, interfaces, dictionaries…). An auto-property marked [field: SerializeField] is data
/// under its property name. Properties are otherwise never data.
/// </summary>
internal sealed class DataTypeInfo
{
    static readonly ConcurrentDictionary<Type, DataTypeInfo> Cache = new();

    readonly Dictionary<string, DataField> byName = new(StringComparer.Ordinal);

    DataTypeInfo(Type type)
    {
        Type = type;
        var all = new List<DataField>();
        // Most derived first, so a field that hides a base field owns the name.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsDataField(f)) continue;
                var field = new DataField(DataNameOf(f), f);
                all.Add(field);
                byName.TryAdd(field.Name, field);
            }
        }
        AllFields = all;
    }

    public Type Type { get; }

    /// <summary>Every data field, hidden base fields included (the cloner copies them all).</summary>
    public IReadOnlyList<DataField> AllFields { get; }

    public static DataTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new DataTypeInfo(t));

    public DataField? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>A field whose name differs only in letter case, to suggest in messages.</summary>
    public string? SuggestFor(string name)
    {
        foreach (var key in byName.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return key;
        return null;
    }

    static bool IsDataField(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        var marked = f.IsDefined(typeof(SerializeFieldAttribute), false);
        if (!f.IsPublic && !marked) return false;
        return TypeShape.Of(f.FieldType).IsData;
    }

    static string DataNameOf(FieldInfo f)
    {
        // "<center>k__BackingField" is the compiler's field behind an auto-property "center".
        var n = f.Name;
        if (n.Length > 2 && n[0] == '<')
        {
            var end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return n;
    }
}
