/*
 * Pins down the random number streams: exact PCG32 output, seeding, range ends, shape bounds and
 * the per-thread source behind the static Random. Tests construct a RandomSource with a fixed seed
 * and draw from it, so even the statistical checks give the same result on each run. Tests that
 * replace RandomSource.Current put the former source back in a finally block, because the thread
 * may go on to run other work.
 */
namespace Knucklebone.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void Stream_matches_the_reference_pcg32_output()
    {
        // First outputs of the published PCG32 demo seeded with state 42, sequence 54.
        var source = new RandomSource(42UL, 54UL);
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        foreach (var value in expected) Assert.Equal(value, source.NextUInt());
    }

    [Fact]
    public void Same_seed_gives_the_same_draws_and_another_seed_does_not()
    {
        // Drawing advances the source, so each comparison needs sources that have not yet been
        // drawn from. With 32 draws out of 1000 values, two seeds agreeing by chance is out of the
        // question.
        static int[] Draws(RandomSource s) => Enumerable.Range(0, 32).Select(_ => s.Range(0, 1000)).ToArray();
        var a = new RandomSource(1234);
        var b = new RandomSource(99);
        // Reseeding must replace the whole state: b began with seed 99 and still has to match a.
        b.InitState(1234);
        Assert.Equal(Draws(a), Draws(b));
        Assert.NotEqual(Draws(new RandomSource(1234)), Draws(new RandomSource(1235)));
        Assert.Equal(Draws(new RandomSource()), Draws(new RandomSource(RandomSource.DefaultSeed)));
    }

    [Fact]
    public void Integer_range_excludes_its_maximum_and_reaches_every_other_value()
    {
        var source = new RandomSource(5);
        var seen = new int[4];
        for (var i = 0; i < 4000; i++)
        {
            var draw = source.Range(1, 5); // the "1 to 4" a sign board picks
            Assert.InRange(draw, 1, 4);
            seen[draw - 1]++;
        }
        // 4000 draws over 4 values average 1000 each with a standard deviation of about 27, so
        // ±150 leaves more than five deviations of room.
        Assert.All(seen, count => Assert.InRange(count, 850, 1150));
        // The width is 2³² − 1, which does not fit in an int, so computing max − min in signed
        // arithmetic would overflow.
        Assert.InRange(source.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void Empty_integer_range_returns_its_minimum(int min, int max) => Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Float_range_includes_both_ends_and_nothing_outside()
    {
        var source = new RandomSource(11);
        for (var i = 0; i < 10000; i++)
        {
            Assert.InRange(source.Range(0.8f, 1.2f), 0.8f, 1.2f);
            Assert.InRange(source.Value(), 0f, 1f);
        }
        Assert.Equal(2f, new RandomSource(3).Range(2f, 2f));
        // Reversed float bounds still give a value between them, whereas the integer overload
        // returns its first argument.
        Assert.InRange(new RandomSource(3).Range(1.5f, 0.7f), 0.7f, 1.5f);
    }

    [Fact]
    public void Shapes_stay_inside_their_bounds()
    {
        var source = new RandomSource(21);
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(source.InsideUnitSphere().Length(), 0f, 1f);
            Assert.InRange(source.InsideUnitCircle().Length(), 0f, 1f);
            // Surface points and rotations get a tolerance around 1, while the inside shapes above
            // may not pass 1 even by rounding.
            MathAssert.Near(1f, source.OnUnitSphere().Length());
            MathAssert.Near(1f, source.Rotation().Length());
        }
    }

    [Fact]
    public void Static_random_reads_the_current_thread_source()
    {
        int[] Run(int seed)
        {
            var previous = RandomSource.Current;
            RandomSource.Current = new RandomSource(seed);
            // ToArray forces the draws to happen here. Select is lazy, so without it they would
            // run after finally had restored the previous source.
            try { return Enumerable.Range(0, 16).Select(_ => Random.Range(0, 100)).ToArray(); }
            finally { RandomSource.Current = previous; }
        }

        var expected = Enumerable.Range(0, 16).Select(_ => 0).ToArray();
        var reference = new RandomSource(77);
        // The zeros only size the array; the expected values are drawn directly from a separate
        // source with the same seed.
        for (var i = 0; i < expected.Length; i++) expected[i] = reference.Range(0, 100);

        var results = new int[8][];
        // Were Current shared between threads, the eight runs would take numbers from one
        // another's stream and differ from the reference. Each run writes only its own slot, so
        // the results need no lock.
        Parallel.For(0, results.Length, i => results[i] = Run(77));
        Assert.All(results, r => Assert.Equal(expected, r));

        var previous = RandomSource.Current;
        RandomSource.Current = new RandomSource(8);
        try
        {
            // InitState has to reseed the source installed just above, replacing seed 8 with 77.
            Random.InitState(77);
            Assert.Equal(expected, Enumerable.Range(0, 16).Select(_ => Random.Range(0, 100)).ToArray());
        }
        finally { RandomSource.Current = previous; }
    }
}
