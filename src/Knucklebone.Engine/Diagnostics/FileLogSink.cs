using System.Text;

namespace Knucklebone.Engine;

/// <summary>
/// Appends log lines to <c>knucklebone.log</c> in a folder, flushing each line so a crash keeps everything
/// written before it. A file that grew past <see cref="RotateAboveBytes"/> is renamed to <c>.old</c> when opened,
/// so the log of one session never grows without bound across many.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "knucklebone.log";
    public const long RotateAboveBytes = 1024 * 1024;

    readonly StreamWriter writer;

    FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>Opens (and, when too large, first rotates) the log file. Throws IOException or UnauthorizedAccessException.</summary>
    public static FileLogSink Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, FileName);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateAboveBytes)
            File.Move(path, path + ".old", overwrite: true);

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        return new FileLogSink(path, writer);
    }

    public void Write(DateTime localTime, LogLevel level, string message)
        => writer.WriteLine(LogFormat.Line(localTime, level, message, "yyyy-MM-dd HH:mm:ss.fff"));

    public void Dispose() => writer.Dispose();
}
