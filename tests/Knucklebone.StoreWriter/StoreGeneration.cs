using System.Text;

namespace Knucklebone.StoreWriter;

/// <summary>
/// The values one save of generation <c>n</c> holds. Every value is derived from <c>n</c>, so a reader can
/// tell a complete generation from a mix of two. Shared with the crash test, which checks what it reads.
/// </summary>
internal static class StoreGeneration
{
    public const string GenerationKey = "gen";
    public const string PayloadKey = "payload";
    public const int CounterCount = 32;

    public static string CounterKey(int index) => "counter" + index;

    public static int Counter(int generation, int index) => generation * 31 + index;

    public static float Ratio(int generation) => generation / 7f;

    // Large enough that writing it takes a while, so kills land in the middle of writes too.
    public static string Payload(int generation)
    {
        var text = new StringBuilder(256 * 1024);
        var line = $"generation {generation} ✓ ünïcødé ";
        while (text.Length < 256 * 1024) text.Append(line);
        return text.ToString();
    }
}
