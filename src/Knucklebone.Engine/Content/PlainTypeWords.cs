/*
 * Rewrites type names inside a message with one regex: Replace finds each name, Words picks the
 * phrase, and ArgumentWords sends a generic argument back through the same pair. Messages without
 * "System." are returned unchanged.
 */
using System.Text.RegularExpressions;

namespace Knucklebone.Engine;

/// <summary>
/// Replaces framework type names that a runtime error may carry ('System.Nullable`1[System.Boolean]') with
/// the words a designer uses for values ("true or false"), so no content message shows them.
/// </summary>
internal static partial class PlainTypeWords
{
    /// <summary>
    /// Namespaces are skipped, so only the last name and the argument are captured; surrounding
    /// single quotes are replaced along with the name. The lookbehind keeps "MySystem.X" from
    /// matching.
    /// </summary>
    [GeneratedRegex(@"'?(?<!\w)System\.(?:\w+\.)*(?<name>\w+)(?:`\d+\[(?<arg>[^\[\]]*)\])?'?")]
    private static partial Regex FrameworkType();

    public static string Replace(string message) =>
        message.Contains("System.", StringComparison.Ordinal) ? FrameworkType().Replace(message, m => Words(m.Groups["name"].Value, m.Groups["arg"].Value)) : message;

    static string Words(string name, string argument) => name switch
    {
        "Nullable" => ArgumentWords(argument),
        "List" or "IList" or "IEnumerable" or "IReadOnlyList" => argument.Length > 0 ? "a list of " + Plural(ArgumentWords(argument)) : "a list",
        "Int16" or "Int32" or "Int64" or "UInt16" or "UInt32" or "UInt64" or "Byte" or "SByte" => "a whole number",
        "Single" or "Double" or "Decimal" => "a number",
        "Boolean" => "true or false",
        "String" or "Char" => "a string",
        "Vector2" => "a list of 2 numbers",
        "Vector3" => "a list of 3 numbers",
        "Vector4" or "Quaternion" => "a list of 4 numbers",
        "Object" => "a value",
        _ => name,
    };

    static string ArgumentWords(string argument)
    {
        // An argument that is no framework type is kept as written.
        var m = FrameworkType().Match(argument);
        return m.Success ? Words(m.Groups["name"].Value, m.Groups["arg"].Value) : argument;
    }

    static string Plural(string words) => words switch
    {
        "a whole number" => "whole numbers",
        "a number" => "numbers",
        "a string" => "strings",
        "true or false" => "true or false values",
        _ => words,
    };
}
