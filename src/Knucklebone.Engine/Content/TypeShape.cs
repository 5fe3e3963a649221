using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>What a field's type is, for reading it from content and for copying it into clones.</summary>
internal enum ShapeKind
{
    Unsupported,
    Number,
    Bool,
    String,
    Char,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    LayerMask,
    GameObject,
    Component,
    Asset,
    Record,
    Array,
    List,
}

/// <summary>
/// The data shape of a type, described once per type. Records are classes or structs marked
/// [Serializable] that are not engine objects (plus the engine's own value structs such as Rect);
/// types from the framework are data only when listed here (numbers, strings, vectors, lists).
/// </summary>
internal sealed class TypeShape
{
    static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();
    static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;

    bool? plainCopy;

    TypeShape(Type type, ShapeKind kind, Type? element)
    {
        Type = type;
        Kind = kind;
        Element = element;
    }

    public Type Type { get; }
    public ShapeKind Kind { get; }

    /// <summary>Element type of arrays and lists.</summary>
    public Type? Element { get; }

    public bool IsData => Kind != ShapeKind.Unsupported;

    public bool IsStruct => Type.IsValueType;

    /// <summary>
    /// True when a clone may simply take the value as it is: numbers, strings, enums, vectors, colours,
    /// and structs made only of such values. Everything else needs remapping or deep copying.
    /// </summary>
    public bool IsPlainCopy => plainCopy ??= ComputePlainCopy();

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, static t => Classify(t));

    static TypeShape Classify(Type t)
    {
        var kind = KindOf(t, out var element);
        return new TypeShape(t, kind, element);
    }

    static ShapeKind KindOf(Type t, out Type? element)
    {
        element = null;
        if (t.IsEnum) return ShapeKind.Enum;
        if (t == typeof(string)) return ShapeKind.String;
        if (t == typeof(bool)) return ShapeKind.Bool;
        if (t == typeof(char)) return ShapeKind.Char;
        if (IsNumber(t)) return ShapeKind.Number;
        if (t == typeof(Vector2)) return ShapeKind.Vector2;
        if (t == typeof(Vector3)) return ShapeKind.Vector3;
        if (t == typeof(Vector4)) return ShapeKind.Vector4;
        if (t == typeof(Quaternion)) return ShapeKind.Quaternion;
        if (t == typeof(Color)) return ShapeKind.Color;
        if (t == typeof(LayerMask)) return ShapeKind.LayerMask;
        if (t == typeof(GameObject)) return ShapeKind.GameObject;
        if (typeof(Component).IsAssignableFrom(t)) return ShapeKind.Component;
        if (typeof(Asset).IsAssignableFrom(t)) return ShapeKind.Asset;
        if (typeof(EngineObject).IsAssignableFrom(t)) return ShapeKind.Unsupported;

        if (t.IsSZArray)
        {
            element = t.GetElementType()!;
            return Of(element).IsData ? ShapeKind.Array : ShapeKind.Unsupported;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return Of(element).IsData ? ShapeKind.List : ShapeKind.Unsupported;
        }
        return IsRecordType(t) ? ShapeKind.Record : ShapeKind.Unsupported;
    }

    static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) ||
        t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>Designer records: [Serializable] classes and structs of the game and engine, never framework types.</summary>
    internal static bool IsRecordType(Type t)
    {
        if (t.IsInterface || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)))
            return false;
        if (t.IsPrimitive || Nullable.GetUnderlyingType(t) is not null) return false;
        if (t.IsDefined(typeof(SerializableAttribute), false)) return true;
        // The engine's own small value types (Rect, Bounds) are data without ceremony.
        return t.IsValueType && t.Assembly == EngineAssembly;
    }

    bool ComputePlainCopy()
    {
        switch (Kind)
        {
            case ShapeKind.Number or ShapeKind.Bool or ShapeKind.String or ShapeKind.Char or ShapeKind.Enum
                or ShapeKind.Vector2 or ShapeKind.Vector3 or ShapeKind.Vector4 or ShapeKind.Quaternion
                or ShapeKind.Color or ShapeKind.LayerMask:
                return true;
            case ShapeKind.Record when Type.IsValueType:
                foreach (var f in DataTypeInfo.Of(Type).AllFields)
                    if (!f.Shape.IsPlainCopy) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A name for messages: "float", "List of DamageObject", "GameObject reference".</summary>
    public string Describe() => Kind switch
    {
        ShapeKind.Array or ShapeKind.List => $"list of {Of(Element!).Describe()}",
        _ => Type.Name,
    };
}
