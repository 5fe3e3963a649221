/*
 * Checks that replay files are read frame by frame instead of being loaded whole. GeneratedReplay
 * makes up the JSON as it is asked for and counts the bytes it hands out, so a test can see how
 * far the reader has gone through a recording too large to hold. The other tests use short texts
 * to pin down when the end is known, when damage in a later frame is reported, and what may follow
 * the frames. ReplayReader hands out raw frames, while ReplayPlayer writes them into an
 * InputFrame.
 */
using System.Globalization;
using System.Text;

namespace Knucklebone.Engine.Tests;

/// <summary>A replay file is read as it plays: the header first, then one frame at a time, whatever its length.</summary>
public sealed class ReplayStreamingTests
{
    const string Header = "{\n  \"format\": \"knucklebone-replay\",\n  \"version\": 2,\n  \"seed\": 7,\n  \"scene\": \"Training\",\n";

    /// <summary>A recording made up as it is read: the header, then <paramref name="frames"/> frames, never all in memory.</summary>
    sealed class GeneratedReplay(long frames, bool sayCount, Func<long, string>? frameText = null) : Stream
    {
        readonly byte[] head = Encoding.UTF8.GetBytes(Header + (sayCount ? $"  \"frameCount\": {frames},\n" : "") + "  \"frames\": [");
        readonly byte[] tail = "\n  ]\n}\n"u8.ToArray();
        /// <summary>
        /// The piece being handed out and how much of it has gone. It starts empty, so the first
        /// Read has to fetch the head.
        /// </summary>
        byte[] pending = [];
        int pendingAt;
        /// <summary>
        /// Which piece comes next: -1 is the head, 0 to frames - 1 are the frames, frames is the
        /// tail, and anything above that is the end of the stream.
        /// </summary>
        long next = -1;

        /// <summary>Bytes handed out so far.</summary>
        public long Served { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (pendingAt == pending.Length)
            {
                if (next > frames) return 0;
                // The comma goes in front of each frame but the first, so none trails after the
                // last. Without frameText, even frames hold J and odd ones give an empty list that
                // releases it.
                pending = next < 0 ? head
                    : next == frames ? tail
                    : Encoding.UTF8.GetBytes((next == 0 ? "\n    " : ",\n    ") + (frameText?.Invoke(next) ?? $"{{\"dt\":0.016,\"keys\":[{(next % 2 == 0 ? "\"J\"" : "")}]}}"));
                pendingAt = 0;
                next++;
            }
            // Hands out at most the rest of the current piece, even when more was asked for. A
            // Stream may return less than count, and the caller reads again until it gets 0.
            var n = Math.Min(count, pending.Length - pendingAt);
            pending.AsSpan(pendingAt, n).CopyTo(buffer.AsSpan(offset, n));
            pendingAt += n;
            Served += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_gigabyte_recording_starts_after_reading_its_header_and_first_frames_only()
    {
        // About 1.3 GB of frames of 26 bytes.
        var stream = new GeneratedReplay(50_000_000, sayCount: true);
        using var player = new ReplayPlayer(ReplayReader.Read(stream, "huge.json"));
        var input = new InputFrame();

        for (var i = 0; i < 1000; i++) Assert.True(player.TryNext(input, out _));

        // The count is known after 1000 frames because the header states it.
        Assert.Equal(50_000_000, player.FrameCount);
        Assert.False(player.Finished);
        // The lower bound shows that the thousand frames really came from the stream; the upper
        // one limits reading ahead to 256 KiB.
        Assert.InRange(stream.Served, 1000 * 26, 256 * 1024);
    }

    [Fact]
    public void A_long_recording_plays_to_its_end_in_the_memory_of_a_few_frames()
    {
        const int Frames = 300_000;
        var stream = new GeneratedReplay(Frames, sayCount: false);
        using var reader = ReplayReader.Read(stream, "long.json");
        var input = new InputFrame();
        var first = FirstFrameOf(reader);

        // FirstFrameOf has already taken frame 0, so counting starts at 1. After the increment the
        // frame's index is played - 1, which is why an odd count means an even frame, with J held.
        var played = 1;
        while (reader.TryRead(out var frame))
        {
            played++;
            frame.ApplyTo(input);
            Assert.Equal(played % 2 == 1, input.GetKey(KeyCode.J));
        }
        // Forces a collection, so that the weak reference below still has a target only if
        // something holds the first frame.
        GC.Collect();

        Assert.Equal(Frames, played);
        Assert.True(reader.AtEnd);
        Assert.Null(reader.FrameCount);
        Assert.False(first.IsAlive, "the reader keeps frames it has handed out");
        Assert.InRange(reader.BufferBytes, 1, 64 * 1024);
    }

    // Not inlined, so that no local of this method keeps the frame alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference FirstFrameOf(ReplayReader reader)
    {
        Assert.True(reader.TryRead(out var frame));
        return new WeakReference(frame);
    }

    [Fact]
    public void A_frame_damaged_in_the_middle_shows_when_it_is_reached_after_the_good_ones_played()
    {
        var stream = new GeneratedReplay(10, sayCount: true, n => n == 6 ? "{\"dt\":0.016,\"touches\":[{\"id\":1,\"x\":\"NaN\",\"y\":0}]}" : "{\"dt\":0.016}");
        using var player = new ReplayPlayer(ReplayReader.Read(stream, "bent.json"));
        var input = new InputFrame();
        for (var i = 0; i < 6; i++) Assert.True(player.TryNext(input, out _));

        var error = Assert.Throws<ReplayFileException>(() => player.TryNext(input, out _));

        Assert.Equal("The replay 'bent.json' can't be played: frames[6].touches[0].x (line 14): must be a number of pixels, not a text.", error.Message);
        // The frame that failed is not counted as played.
        Assert.Equal(6, player.Position);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    [InlineData(0, false)]
    public void The_last_frame_is_known_as_the_last_whether_or_not_the_file_says_how_many(int frames, bool sayCount)
    {
        var text = new StringBuilder(Header);
        if (sayCount) text.Append(CultureInfo.InvariantCulture, $"\"frameCount\": {frames},\n");
        text.Append("\"frames\": [").Append(string.Join(",", Enumerable.Repeat("{\"dt\": 0.02}", frames))).Append("]}");
        using var reader = ReplayReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(text.ToString())), "count.json");

        var read = 0;
        // AtEnd has to be right before the first read when there are no frames, and straight after
        // the last frame otherwise. Without a stated count, the reader can tell only by looking
        // past each frame for the closing bracket.
        Assert.Equal(frames == 0, reader.AtEnd);
        while (reader.TryRead(out _))
        {
            read++;
            Assert.Equal(read == frames, reader.AtEnd);
        }
        Assert.Equal(frames, read);
    }

    [Theory]
    [InlineData("{\"frameCount\": 1, \"frames\": [{\"dt\": 0.02}, {\"dt\": 0.02}]}", "it holds more frames than the 1 it says (\"frameCount\")")]
    [InlineData("{\"frames\": [{\"dt\": 0.02}], \"frameCount\": 1}", "line 2: \"frameCount\" comes after \"frames\"; the frames must be the last part of a replay")]
    [InlineData("{\"frames\": [{\"dt\": 0.02}]} {}", "line 2: more follows the end of the replay")]
    [InlineData("{\"frames\": [{\"dt\": 0.02}]", "line 2: the file ends in the middle of the end of the replay")]
    public void What_follows_the_frames_is_checked_with_the_last_frame(string rest, string reason)
    {
        var text = Header.TrimEnd('\n').Replace("\n", " ") + "\n" + rest.TrimStart('{').Insert(0, " ");
        var error = Assert.Throws<ReplayFileException>(() => Replay.Parse(Encoding.UTF8.GetBytes("{" + text[1..]), "tail.json"));
        Assert.Equal($"The replay 'tail.json' can't be played: {reason}.", error.Message);
    }
}
