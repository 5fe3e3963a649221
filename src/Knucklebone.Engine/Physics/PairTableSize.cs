using System.Reflection;
using Jitter2.Collision;

namespace Knucklebone.Engine;

/// <summary>
/// Jitter's broad phase keeps its overlapping pairs in an open-addressing table that starts (and never
/// shrinks below) 16384 slots, and walks every slot twice a step, to find the pairs and to prune stale
/// ones: some 20 µs a step whether a street has three pairs or three hundred. A new world's empty table
/// is swapped for a small one; it grows as usual when a scene needs more. Should a later Jitter lay the
/// table out differently, the world keeps its own and only loses the saving.
/// </summary>
internal static class PairTableSize
{
    /// <summary>Slots of the starting table: a power of two, room for a busy street's pairs before the first growth.</summary>
    public const int StartSlots = 256;

    static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    static readonly FieldInfo? SlotsField = PairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    static readonly PropertyInfo? CountProperty = PairsField?.FieldType.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Gives an empty world's pair table <see cref="StartSlots"/> slots; true when it did.</summary>
    public static bool ShrinkEmpty(DynamicTree tree)
    {
        if (PairsField is null || SlotsField is null || CountProperty is null || !SlotsField.FieldType.IsArray) return false;
        var table = PairsField.GetValue(tree);
        if (table is null || CountProperty.GetValue(table) is not 0) return false;
        if (SlotsField.GetValue(table) is not Array slots || slots.Length <= StartSlots) return false;
        SlotsField.SetValue(table, Array.CreateInstance(SlotsField.FieldType.GetElementType()!, StartSlots));
        return true;
    }

    /// <summary>The table's slot count, or 0 when it cannot be read.</summary>
    public static int SlotsOf(DynamicTree tree)
        => PairsField?.GetValue(tree) is { } table && SlotsField?.GetValue(table) is Array slots ? slots.Length : 0;
}
