using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// Compiled copiers of data fields, one per type, so Instantiate does not go through reflection per
/// field. Plain values are assigned; engine-object references go through the clone map (assets are
/// shared); records, arrays and lists are deep-copied through the <see cref="CloneContext"/>.
/// </summary>
internal static class FieldCopier
{
    static readonly ConcurrentDictionary<Type, Action<object, object, CloneContext>> Cache = new();

    static readonly MethodInfo RemapMethod = typeof(CloneContext).GetMethod(nameof(CloneContext.Remap))!;
    static readonly MethodInfo CopyRecordMethod = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyRecord))!;
    static readonly MethodInfo CopyStructMethod = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyStruct))!;
    static readonly MethodInfo CopyArrayMethod = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyArray))!;
    static readonly MethodInfo CopyListMethod = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyList))!;

    /// <summary>Copies every data field of a class instance from the original to the copy.</summary>
    public static Action<object, object, CloneContext> For(Type type) => Cache.GetOrAdd(type, static t => Compile(t));

    static Action<object, object, CloneContext> Compile(Type type)
    {
        if (type.IsValueType) throw new InvalidOperationException($"{type.Name} is a struct; structs are copied by value.");
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (var field in DataTypeInfo.Of(type).AllFields)
        {
            var value = CopyOf(field.Type, Expression.Field(s, field.Field), ctx);
            body.Add(Expression.Assign(Expression.Field(d, field.Field), value));
        }
        if (body.Count == 2) return static (_, _, _) => { };
        var block = Expression.Block([s, d], body);
        return Expression.Lambda<Action<object, object, CloneContext>>(block, src, dst, ctx).Compile();
    }

    /// <summary>The expression giving the clone's value for <paramref name="value"/> of declared type <paramref name="type"/>.</summary>
    internal static Expression CopyOf(Type type, Expression value, ParameterExpression ctx)
    {
        var shape = TypeShape.Of(type);
        if (shape.IsPlainCopy) return value;
        switch (shape.Kind)
        {
            case ShapeKind.Asset:
                return value; // assets are shared by every copy
            case ShapeKind.GameObject or ShapeKind.Component:
                return Expression.Convert(Expression.Call(ctx, RemapMethod, value), type);
            case ShapeKind.Record when type.IsValueType:
                return Expression.Call(ctx, CopyStructMethod.MakeGenericMethod(type), value);
            case ShapeKind.Record:
                return Expression.Convert(Expression.Call(ctx, CopyRecordMethod, value), type);
            case ShapeKind.Array:
                return Expression.Call(ctx, CopyArrayMethod.MakeGenericMethod(shape.Element!), value);
            case ShapeKind.List:
                return Expression.Call(ctx, CopyListMethod.MakeGenericMethod(shape.Element!), value);
            default:
                return value;
        }
    }
}

/// <summary>The clone's value of one value of type T (list elements, struct records).</summary>
internal static class ValueCopier<T>
{
    public static readonly bool IsPlain = TypeShape.Of(typeof(T)).IsPlainCopy || TypeShape.Of(typeof(T)).Kind == ShapeKind.Asset;

    public static readonly Func<T, CloneContext, T> Copy = Compile();

    static Func<T, CloneContext, T> Compile()
    {
        if (IsPlain) return static (v, _) => v;
        var value = Expression.Parameter(typeof(T), "value");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        Expression body;
        if (typeof(T).IsValueType && TypeShape.Of(typeof(T)).Kind == ShapeKind.Record)
        {
            // A struct record: copy the whole value, then fix up the fields that need it.
            var v = Expression.Variable(typeof(T), "v");
            var steps = new List<Expression> { Expression.Assign(v, value) };
            foreach (var field in DataTypeInfo.Of(typeof(T)).AllFields)
            {
                if (field.Shape.IsPlainCopy) continue;
                steps.Add(Expression.Assign(Expression.Field(v, field.Field), FieldCopier.CopyOf(field.Type, Expression.Field(v, field.Field), ctx)));
            }
            steps.Add(v);
            body = Expression.Block([v], steps);
        }
        else
        {
            body = FieldCopier.CopyOf(typeof(T), value, ctx);
        }
        return Expression.Lambda<Func<T, CloneContext, T>>(body, value, ctx).Compile();
    }
}
