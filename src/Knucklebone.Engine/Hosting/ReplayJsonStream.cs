using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>
/// Reads a replay file's JSON from a stream a piece at a time: the next token, or the next value whole (an
/// object or list with all it holds), so a file of any length costs the memory of one value. It counts lines
/// as it goes, so every error says where it is. Errors are <see cref="ReplayFileException"/>s.
/// </summary>
internal sealed class ReplayJsonStream : IDisposable
{
    internal static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    const int FirstBufferBytes = 16 * 1024;
    static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    readonly Stream stream;
    readonly string source;
    byte[] buffer = new byte[FirstBufferBytes];
    int start;
    int filled;
    bool endOfStream;
    bool started;
    bool anyToken;
    long linesBefore;
    JsonReaderState state = new(ReaderOptions);

    public ReplayJsonStream(Stream stream, string source)
    {
        this.stream = stream;
        this.source = source;
    }

    public string Source => source;

    /// <summary>The size of the read buffer: it grows only to hold the largest single value read.</summary>
    public int BufferBytes => buffer.Length;

    /// <summary>True when the stream held no bytes at all.</summary>
    public bool Empty { get; private set; }

    /// <summary>
    /// The next token (objects and lists are entered, not read whole); <see cref="JsonTokenType.None"/> for a file
    /// that holds no token at all. <paramref name="context"/> names what is being read, for errors ("frames[3]").
    /// </summary>
    public JsonTokenType NextToken(ReplayPath context, int maxBytes, out long line, out string? name)
    {
        var type = Advance(whole: false, commit: true, context, maxBytes, out line, out _, out _, out name);
        return type;
    }

    /// <summary>The type of the next token, without moving past it.</summary>
    public JsonTokenType PeekToken(ReplayPath context, int maxBytes, out long line)
        => Advance(whole: false, commit: false, context, maxBytes, out line, out _, out _, out _);

    /// <summary>The next value whole, as bytes valid until the next read, and the line it starts on.</summary>
    public ReadOnlySpan<byte> NextValue(ReplayPath context, int maxBytes, out long line)
    {
        Advance(whole: true, commit: true, context, maxBytes, out line, out var offset, out var length, out _);
        return buffer.AsSpan(offset, length);
    }

    /// <summary>Checks that nothing but blank space and comments follows.</summary>
    public void ExpectEnd()
    {
        while (true)
        {
            try
            {
                var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), endOfStream, state);
                var found = reader.Read();
                if (!found && endOfStream) return;
                if (found) throw Fail(LineAt(start + (int)reader.TokenStartIndex), "more follows the end of the replay");
                Consume((int)reader.BytesConsumed);
                state = reader.CurrentState;
            }
            catch (JsonException ex)
            {
                throw Fail((ex.LineNumber ?? 0) + 1, "more follows the end of the replay");
            }
            Refill(ReplayLimits.MaxFrameBytes, ReplayPath.Of("the end of the file"));
        }
    }

    public ReplayFileException Fail(long line, string reason) => new(source, $"line {line}: {reason}");

    public ReplayFileException Fail(ReplayPath path, long line, string reason) => new(source, $"{path} (line {line}): {reason}");

    JsonTokenType Advance(bool whole, bool commit, ReplayPath context, int maxBytes, out long line, out int offset, out int length, out string? name)
    {
        if (!started) Start();
        while (true)
        {
            if (TryRead(whole, commit, context, out var type, out line, out offset, out length, out name)) return type;
            if (endOfStream)
            {
                // Only a file without a single token ends cleanly here; the end after the replay is ExpectEnd's.
                if (!anyToken && OnlyBlankLeft()) return JsonTokenType.None;
                throw Fail(LineAt(filled), $"the file ends in the middle of {context}");
            }
            Refill(maxBytes, context);
        }
    }

    void Start()
    {
        started = true;
        Refill(FirstBufferBytes, ReplayPath.Of("the file"));
        Empty = filled == 0;
        // Editors may put a byte order mark before the text; it is no part of the JSON.
        if (buffer.AsSpan(0, filled).StartsWith(ByteOrderMark)) start = ByteOrderMark.Length;
    }

    bool TryRead(bool whole, bool commit, ReplayPath context, out JsonTokenType type, out long line, out int offset, out int length, out string? name)
    {
        type = JsonTokenType.None;
        line = 0;
        offset = length = 0;
        name = null;
        var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), isFinalBlock: false, state);
        try
        {
            if (!reader.Read())
            {
                // Blank space and comments read so far need no second look.
                Consume((int)reader.BytesConsumed);
                state = reader.CurrentState;
                return false;
            }
            type = reader.TokenType;
            anyToken = true;
            var tokenStart = (int)reader.TokenStartIndex;
            if (whole && type is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) return false;
            if (type == JsonTokenType.PropertyName)
            {
                if (reader.ValueSpan.Length > 1024) throw Fail(LineAt(start + tokenStart), $"a field name in {context} is longer than 1024 bytes");
                name = ReplayValueReader.TextOf(ref reader);
                if (name is null) throw Fail(LineAt(start + tokenStart), $"a field name in {context} is not valid text (broken UTF-8, or half of a character pair)");
            }
            line = LineAt(start + tokenStart);
            offset = start + tokenStart;
            length = (int)reader.BytesConsumed - tokenStart;
            if (!commit) return true;
            Consume((int)reader.BytesConsumed);
            state = reader.CurrentState;
            return true;
        }
        catch (JsonException ex)
        {
            var column = ex.BytePositionInLine is { } c ? $", column {c + 1}" : "";
            throw new ReplayFileException(source, $"line {(ex.LineNumber ?? 0) + 1}{column}: the JSON is broken here ({ReplayValueReader.PlainSyntaxError(ex)}, in {context})");
        }
    }

    // At the end of the file: nothing but blank space and comments left?
    bool OnlyBlankLeft()
    {
        if (buffer.AsSpan(start, filled - start).Trim(" \t\r\n"u8).IsEmpty) return true;
        try
        {
            var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), isFinalBlock: true, state);
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    void Refill(int maxBytes, ReplayPath context)
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
            filled -= start;
            start = 0;
        }
        if (filled == buffer.Length)
        {
            if (filled >= maxBytes) throw Fail(LineAt(0), $"{context} is larger than {Size(maxBytes)}");
            Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 4096L));
        }
        var read = stream.Read(buffer, filled, buffer.Length - filled);
        if (read == 0) endOfStream = true;
        filled += read;
    }

    void Consume(int count)
    {
        linesBefore += buffer.AsSpan(start, count).Count((byte)'\n');
        start += count;
    }

    long LineAt(int index) => linesBefore + 1 + buffer.AsSpan(start, index - start).Count((byte)'\n');

    static string Size(int bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";

    public void Dispose() => stream.Dispose();
}
