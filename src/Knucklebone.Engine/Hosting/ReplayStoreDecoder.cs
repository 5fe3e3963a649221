/*
 * Walks two nested objects, kinds outside and keys inside, filling one dictionary per kind.
 * NextField leaves the reader on a value, so each pass must consume exactly that value before the
 * next call.
 */
namespace Knucklebone.Engine;

/// <summary>
/// Reads the saved values a replay started from: <c>{"ints": {…}, "floats": {…}, "strings": {…}}</c>, each kind
/// optional. Like the store itself, a key holds one kind, and no value is null.
/// </summary>
internal static class ReplayStoreDecoder
{
    public static StoreSnapshot Decode(ref ReplayValueReader r, ReplayPath path)
    {
        r.EnterObject(path, "an object {\"ints\": …, \"floats\": …, \"strings\": …}");
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (r.NextField(path) is { } kind)
        {
            var at = path.Field(kind);
            if (kind is not ("ints" or "floats" or "strings")) throw r.Fail(at, "is not a kind of saved value (\"ints\", \"floats\", \"strings\")");
            if (!seen.Add(kind)) throw r.Fail(at, "is given twice");
            // A null kind counts as empty, but NextField would fail on the null if it were not
            // stepped over.
            if (r.IsNull)
            {
                r.Read();
                continue;
            }
            r.EnterObject(at, "an object of saved values by key");
            while (r.NextField(at) is { } key)
            {
                var value = at.Member(key);
                // Looks in all three, so "gold" under ints and again under floats fails, like a
                // repeat within one kind.
                if (ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key))
                    throw r.Fail(value, "is given twice (a key holds one value of one kind)");
                switch (kind)
                {
                    case "ints": ints[key] = r.Int(value, "a whole number"); break;
                    case "floats": floats[key] = r.Float(value, "a number, \"NaN\", \"Infinity\" or \"-Infinity\"", namedLiterals: true); break;
                    default: strings[key] = r.Text(value, "a text"); break;
                }
            }
            // Steps off this kind's closing brace; otherwise the outer NextField would take it for
            // the store's end and skip later kinds.
            r.Read();
        }
        return new StoreSnapshot(ints, floats, strings);
    }
}
