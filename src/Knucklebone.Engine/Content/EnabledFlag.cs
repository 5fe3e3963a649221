using System.Collections.Concurrent;
using System.Reflection;

namespace Knucklebone.Engine;

/// <summary>
/// The "enabled" flag of a component in content and in clones. Behaviours keep it themselves (set
/// quietly, no lifecycle); other engine components (colliders, renderers) expose a public bool
/// property "enabled", which is used unless the flag is already a data field of theirs.
/// </summary>
internal static class EnabledFlag
{
    static readonly ConcurrentDictionary<Type, PropertyInfo?> Properties = new();

    public static bool Has(Component c) => c is Behaviour || PropertyOf(c.GetType()) is not null;

    public static bool Get(Component c) => c switch
    {
        Behaviour b => b.enabled,
        _ => PropertyOf(c.GetType()) is { } p && (bool)p.GetValue(c)!,
    };

    public static void SetQuietly(Component c, bool value)
    {
        switch (c)
        {
            case Behaviour b:
                b.SetEnabledQuietly(value);
                break;
            default:
                var p = PropertyOf(c.GetType()) ?? throw new LoadFailure($"{c.GetType().Name} has no enabled flag");
                if ((bool)p.GetValue(c)! != value) p.SetValue(c, value);
                break;
        }
    }

    /// <summary>The property to copy, or null when there is none or the flag is a data field (copied with the data).</summary>
    static PropertyInfo? PropertyOf(Type type) => Properties.GetOrAdd(type, static t =>
    {
        if (DataTypeInfo.Of(t).Find("enabled") is not null) return null;
        var p = t.GetProperty("enabled", BindingFlags.Instance | BindingFlags.Public);
        return p is { PropertyType: var pt, CanRead: true, CanWrite: true } && pt == typeof(bool) && p.SetMethod!.IsPublic ? p : null;
    });
}
