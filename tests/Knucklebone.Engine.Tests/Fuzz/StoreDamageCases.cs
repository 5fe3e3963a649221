/*
 * Builds the damaged store files that StoreDamageHarness opens one after another. All is a lazy
 * iterator: bit flips and cuts over the whole file come first, then seeded random overwrites, then
 * chosen text edits, then things that are not ordinary files. A case carries only a delegate, and
 * the damage is done when the harness calls Apply with a path and the good bytes. The array given
 * to All decides how many cases there are and where they strike, so it has to be the file the
 * harness damages.
 */
using System.Text;

namespace Knucklebone.Engine.Tests;

/// <summary>The damage the harness tries: bounded by the size of the file it starts from, random parts seeded.</summary>
internal static class StoreDamageCases
{
    public static IEnumerable<StoreDamageCase> All(byte[] good, int seed, int randomCases)
    {
        for (var bit = 0; bit < good.Length * 8; bit++)
        {
            // A for variable is shared by all its iterations, so each lambda captures its own
            // copy; otherwise cases collected into a list would all use the final value.
            var at = bit;
            yield return StoreDamageCase.Bytes("single bit flip", $"bit {at} flipped", bytes =>
            {
                var copy = (byte[])bytes.Clone();
                // Bit 11, for example, is byte 1 with the mask 1 << 3 = 0x08, and the XOR turns
                // over that bit alone.
                copy[at / 8] ^= (byte)(1 << (at % 8));
                return copy;
            });
        }

        // Starts at 0, the empty file, and stops one short of the full length, which would be no
        // damage.
        for (var length = 0; length < good.Length; length++)
        {
            var keep = length;
            yield return StoreDamageCase.Bytes("truncation", $"cut to {keep} bytes", bytes => bytes[..keep]);
        }

        var random = new System.Random(seed);
        for (var i = 0; i < randomCases; i++)
        {
            // Next excludes its upper bound, so a run is 1 to 15 bytes long and the fill 0 to 255.
            // The same seed and file length give the same cases.
            var (start, count, fill) = (random.Next(good.Length), random.Next(1, 16), (byte)random.Next(256));
            yield return StoreDamageCase.Bytes("overwritten run", $"{count} bytes from {start} set to 0x{fill:x2}", bytes =>
            {
                var copy = (byte[])bytes.Clone();
                // A run that passes the end is clipped, so the file keeps its length: in 100
                // bytes, 10 from 95 write only 95 to 99.
                for (var j = start; j < Math.Min(copy.Length, start + count); j++) copy[j] = fill;
                return copy;
            });
        }

        yield return StoreDamageCase.Bytes("byte order mark", "a byte order mark before the file", bytes => [0xEF, 0xBB, 0xBF, .. bytes]);
        yield return StoreDamageCase.Bytes("byte order mark", "two byte order marks", bytes => [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. bytes]);
        yield return StoreDamageCase.Bytes("byte order mark", "a UTF-16 byte order mark", bytes => [0xFF, 0xFE, .. bytes]);

        yield return Edited("duplicate", "a key given twice", text => text.Replace("\"Coins\": 10000,", "\"Coins\": 10000, \"Coins\": 10000,"));
        yield return Edited("duplicate", "a key given twice with another value", text => text.Replace("\"Coins\": 10000,", "\"Coins\": 10000, \"Coins\": 5,"));
        yield return Edited("duplicate", "the ints given twice, the second block older", text => text.Replace("\"floats\"", "\"ints\": {\"Coins\": 10000}, \"floats\""));
        yield return Edited("duplicate", "the whole header given twice", text => text.Replace("\"ints\"", "\"format\": \"knucklebone-store\", \"version\": 2, \"ints\""));
        yield return Edited("duplicate", "a key in two kinds", text => text.Replace("\"strings\": {", "\"strings\": {\"Coins\": \"10000\","));

        // 1e39 fits a double but not a float, 1e400 fits neither, and 1e-50 is too small for a
        // float and rounds to zero.
        foreach (var huge in new[] { "1e39", "-1e39", "1e400", "1e-50", "3.4028236e38", new string('9', 10_000) })
            yield return Edited("huge number", $"the float {Shorten(huge)}", text => text.Replace("-20", huge));
        // The first two lie outside the range of an int; 1e3 and 10000.5 are numbers not written
        // as plain integers.
        foreach (var huge in new[] { "3000000000", "-2147483649", "1e3", "10000.5", new string('9', 10_000) })
            yield return Edited("huge number", $"the integer {Shorten(huge)}", text => text.Replace("10000", huge));

        yield return new StoreDamageCase("not a file", "a folder", (path, _) =>
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "x");
        });
        // SetLength gives the file its size without the test writing 17 MiB of content.
        yield return new StoreDamageCase("not a file", "a file of 17 MiB", (path, _) =>
        {
            using var huge = File.Create(path);
            huge.SetLength(17L * 1024 * 1024);
        });
        if (OperatingSystem.IsLinux())
        {
            yield return new StoreDamageCase("not a file", "a named pipe", (path, _) => StoreFixture.MakeFifo(path));
            yield return new StoreDamageCase("not a file", "a link to /dev/zero", (path, _) => File.CreateSymbolicLink(path, "/dev/zero"));
            yield return new StoreDamageCase("not a file", "a link to /dev/urandom", (path, _) => File.CreateSymbolicLink(path, "/dev/urandom"));
        }
    }

    static StoreDamageCase Edited(string kind, string name, Func<string, string> edit)
        => StoreDamageCase.Bytes(kind, name, bytes =>
        {
            var text = Encoding.UTF8.GetString(bytes);
            var edited = edit(text);
            // Replace returns the same text when its pattern is missing, and an undamaged file
            // would be counted as harmless. Judge calls Apply outside its try block, so this
            // exception ends the run instead of being counted as a crash.
            if (edited == text) throw new InvalidOperationException($"the case \"{name}\" changes nothing in the file");
            return Encoding.UTF8.GetBytes(edited);
        });

    /// <summary>
    /// Keeps 10 000 nines out of the report as "999999… (10000 digits)"; "3.4028236e38", at exactly
    /// 12 characters, stays whole.
    /// </summary>
    static string Shorten(string number) => number.Length > 12 ? $"{number[..6]}… ({number.Length} digits)" : number;
}
