using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// Turns a method found by name into a compiled call: the target cast to the method's class, the argument
/// converted to its parameter, the result dropped (or, for sequences, started). Calling it costs what a
/// direct call costs: no reflection, no argument array, no boxing of its own.
/// </summary>
internal static class CallCompiler
{
    static readonly MethodInfo StartSequenceMethod = typeof(CallCompiler).GetMethod(nameof(StartSequence), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo ChangeTypeMethod = typeof(CallCompiler).GetMethod(nameof(ChangeType), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// <paramref name="target"/>.<paramref name="method"/>(<paramref name="argument"/>), with the target
    /// parameter cast to the method's class. A method returning a sequence runs it on the target behaviour
    /// when <paramref name="runSequences"/> is set; otherwise any result is dropped.
    /// </summary>
    public static Expression Call(ParameterExpression target, MethodInfo method, Expression? argument, bool runSequences)
    {
        var instance = Expression.Convert(target, method.DeclaringType!);
        Expression call = argument is null ? Expression.Call(instance, method) : Expression.Call(instance, method, argument);
        if (runSequences && typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
            call = Expression.Call(StartSequenceMethod, Expression.Convert(target, typeof(Behaviour)), Expression.Convert(call, typeof(IEnumerator)));
        return call;
    }

    /// <summary>
    /// An object-typed value as <paramref name="parameterType"/>: a cast (or unboxing) when the value is one,
    /// else a numeric conversion (a message sending 3 to a float parameter).
    /// </summary>
    public static Expression FromObject(Expression value, Type valueType, Type parameterType)
    {
        if (parameterType.IsAssignableFrom(valueType) || valueType == typeof(object) && !parameterType.IsValueType)
            return Expression.Convert(value, parameterType);
        return Expression.Convert(Expression.Call(ChangeTypeMethod, value, Expression.Constant(parameterType)), parameterType);
    }

    /// <summary>Compiles a lambda whose body may be of any type; a void delegate drops the result.</summary>
    public static T Compile<T>(Expression body, params ParameterExpression[] parameters) where T : Delegate =>
        Expression.Lambda<T>(body, parameters).Compile();

    static void StartSequence(Behaviour target, IEnumerator? routine)
    {
        if (routine is not null) target.StartCoroutine(routine);
    }

    static object? ChangeType(object? value, Type target) =>
        value is null ? null : Convert.ChangeType(value, Nullable.GetUnderlyingType(target) ?? target, System.Globalization.CultureInfo.InvariantCulture);
}
