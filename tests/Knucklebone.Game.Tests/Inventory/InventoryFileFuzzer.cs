using System.Buffers.Binary;
using System.Text;

namespace Knucklebone.Game.Tests;

/// <summary>What loading one damaged save file did.</summary>
public enum InventoryFuzzOutcome
{
    /// <summary>The damage left a file the format allows (a changed amount or buff): it loaded, every slot sound.</summary>
    Loaded,
    /// <summary>Refused: no slot changed, one warning, the file moved aside.</summary>
    Refused,
    /// <summary>An exception escaped, or a refusal changed a slot, or a load put an unsound value in place.</summary>
    Crash,
    /// <summary>The reader did not finish in time.</summary>
    Hang,
}

public sealed record InventoryFuzzCase(int Index, string Mutation, byte[] Bytes);

/// <summary>
/// Damages a real save file of a full bag in every way a disk, a crash or a hand could: truncated at every
/// offset, bits flipped, record types changed, classes renamed out of the format, lengths and counts made
/// huge or negative, references pointed back at their own records (cycles). Seeded: the same seed gives the
/// same cases.
/// </summary>
public static class InventoryFileFuzzer
{
    static readonly string[] ClassNames = ["Inventory", "InventorySlot", "Item", "ItemBuff", "ItemType", "Attributes", "Knucklebone.Game", "value__", "Slots", "amount"];
    static readonly int[] HugeValues = [int.MaxValue, int.MinValue, -1, 0x1000_0000, 65_536, 2_000_000];

    /// <summary>A full bag (24 slots) of the fixture's items, every one with its buffs rolled.</summary>
    public static InventoryObject FullBag(ItemDatabaseObject database)
    {
        var bag = InventoryFixture.Bag(database, Inventory.DefaultSlotCount);
        for (var i = 0; i < bag.GetSlots.Length; i++)
        {
            var id = i % database.ItemObjects.Length;
            bag.GetSlots[i].UpdateSlot(InventoryFixture.Roll(database, id), database.ItemObjects[id].stackable ? 1 + i * 37 : 1);
        }
        return bag;
    }

    /// <summary>Every truncation first (up to <paramref name="count"/>), then seeded damage of the other kinds in turn.</summary>
    public static IEnumerable<InventoryFuzzCase> Cases(byte[] file, int count, int seed)
    {
        var random = new System.Random(seed);
        var index = 0;
        // Truncations: at every offset when the run is big enough, else spread evenly over the file.
        var truncations = Math.Min(file.Length, count / 2);
        for (var k = 0; k < truncations; k++)
        {
            var at = truncations == file.Length ? k : (int)((long)k * file.Length / truncations);
            yield return new InventoryFuzzCase(index++, $"truncated at {at}", file[..at]);
        }
        while (index < count)
        {
            var copy = (byte[])file.Clone();
            string mutation;
            switch (index % 6)
            {
                case 0:
                {
                    var flips = 1 + random.Next(3);
                    var where = new StringBuilder();
                    for (var f = 0; f < flips; f++)
                    {
                        var at = random.Next(copy.Length);
                        var bit = random.Next(8);
                        copy[at] ^= (byte)(1 << bit);
                        where.Append(Invariant($"{at}.{bit} "));
                    }
                    mutation = "bits flipped at " + where.ToString().TrimEnd();
                    break;
                }
                case 1:
                {
                    var at = RandomOffsetOf(copy, random, b => b is 1 or 5 or 6 or 7 or 9 or 10 or 11 or 12);
                    var type = (byte)random.Next(0, 24);
                    mutation = Invariant($"record type at {at} {copy[at]} → {type}");
                    copy[at] = type;
                    break;
                }
                case 2:
                {
                    var name = ClassNames[random.Next(ClassNames.Length)];
                    var other = new string((char)('A' + random.Next(26)), name.Length);
                    copy = ReplaceAll(copy, name, other, everyOne: random.Next(2) == 0);
                    mutation = $"class \"{name}\" renamed \"{other}\"";
                    break;
                }
                case 3:
                {
                    var at = RandomSmallInt(copy, random);
                    var huge = HugeValues[random.Next(HugeValues.Length)];
                    BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), huge);
                    mutation = Invariant($"int at {at} → {huge}");
                    break;
                }
                case 4:
                {
                    // A member reference (record type 9) pointed at the root, the slots array, or itself.
                    var at = RandomOffsetOf(copy, random, b => b == 9, needsInt: true);
                    var target = random.Next(3) switch { 0 => 1, 1 => 3, _ => random.Next(1, 60) };
                    BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at + 1), target);
                    mutation = Invariant($"reference at {at} → id {target}");
                    break;
                }
                default:
                {
                    // A string's length prefix made huge (five 7-bit groups) or cut.
                    var at = RandomOffsetOf(copy, random, b => b is > 0 and < 20);
                    var prefix = random.Next(2) == 0 ? new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 } : new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 };
                    copy = [.. copy[..at], .. prefix, .. copy[(at + 1)..]];
                    mutation = Invariant($"length prefix at {at} made huge");
                    break;
                }
            }
            yield return new InventoryFuzzCase(index++, mutation, copy);
        }
    }

    static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    static int RandomOffsetOf(byte[] bytes, System.Random random, Func<byte, bool> wanted, bool needsInt = false)
    {
        for (var tries = 0; tries < 1000; tries++)
        {
            var at = random.Next(needsInt ? bytes.Length - 5 : bytes.Length);
            if (wanted(bytes[at])) return at;
        }
        return 0;
    }

    static int RandomSmallInt(byte[] bytes, System.Random random)
    {
        for (var tries = 0; tries < 1000; tries++)
        {
            var at = random.Next(bytes.Length - 4);
            var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            if (value is >= 0 and <= 1000) return at;
        }
        return 0;
    }

    static byte[] ReplaceAll(byte[] bytes, string from, string to, bool everyOne)
    {
        var needle = Encoding.UTF8.GetBytes(from);
        var with = Encoding.UTF8.GetBytes(to);
        var at = bytes.AsSpan().IndexOf(needle);
        while (at >= 0)
        {
            with.CopyTo(bytes, at);
            if (!everyOne) break;
            var next = bytes.AsSpan(at + needle.Length).IndexOf(needle);
            at = next < 0 ? -1 : at + needle.Length + next;
        }
        return bytes;
    }
}
