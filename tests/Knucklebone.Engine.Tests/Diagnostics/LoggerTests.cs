/*
 * Exercises Logger with its console, file and capture outputs, and the static Log that forwards to
 * a current logger for each thread. Tests mostly switch the console off and read lines back
 * through Capture; those about the console pass in a StringWriter, and those about the file attach
 * a temporary folder and read knucklebone.log. The logger has to be disposed or detached before a
 * test relies on the finished file, as it holds the file open until then.
 */
namespace Knucklebone.Engine.Tests;

public sealed class LoggerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so tests
    /// do not share this folder object.
    /// </summary>
    readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Lines_reach_capture_with_their_level_until_it_is_disposed()
    {
        var logger = new Logger { ConsoleEnabled = false };
        var capture = logger.Capture();

        logger.Info("Hum dosri wave ma hain");
        logger.Warning("no gamepad");
        logger.Error("state PUNCH");
        logger.Exception(new InvalidOperationException("boom"), "Loading Level 3");
        capture.Dispose();
        logger.Error("after dispose");

        var lines = capture.Lines;
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error], lines.Select(l => l.Level));
        Assert.Equal(["Hum dosri wave ma hain", "no gamepad", "state PUNCH"], lines.Take(3).Select(l => l.Message));
        // An exception is logged as an error, with the context, a colon and then the exception's
        // text. Only the start is compared, since more text may follow the message.
        Assert.StartsWith("Loading Level 3: System.InvalidOperationException: boom", lines[3].Message);
    }

    [Fact]
    public void A_disabled_logger_writes_nowhere()
    {
        var console = new StringWriter();
        var logger = new Logger(() => console);
        Assert.True(logger.AttachFile(folder.Path));
        using var capture = logger.Capture();

        logger.Enabled = false;
        logger.Info("i");
        logger.Warning("w");
        logger.Error("e");
        logger.Exception(new Exception("x"), null);
        logger.WarningOnce("sound", "no sound card");
        // Closes the file so that it can be read below; it exists but is empty, because attaching
        // creates it. The capture outlives this call and still receives the warning at the end.
        logger.Dispose();

        Assert.Empty(capture.Lines);
        Assert.Equal("", console.ToString());
        Assert.Equal("", File.ReadAllText(Path.Combine(folder.Path, "knucklebone.log")));

        // The once-only warning was not used up while the logger was off.
        logger.Enabled = true;
        logger.WarningOnce("sound", "no sound card");
        Assert.Equal([(LogLevel.Warning, "no sound card")], capture.Lines);
    }

    [Fact]
    public void WarningOnce_reports_each_key_once_per_logger()
    {
        var first = new Logger { ConsoleEnabled = false };
        var second = new Logger { ConsoleEnabled = false };
        using var firstCapture = first.Capture();
        using var secondCapture = second.Capture();

        first.WarningOnce("gamepad", "No gamepad found.");
        // The key decides, not the text, so a different message under a used key is dropped. The
        // used keys belong to one logger, and the second still reports the same key.
        first.WarningOnce("gamepad", "No gamepad found, again.");
        first.WarningOnce("sound", "No sound card.");
        second.WarningOnce("gamepad", "No gamepad found.");

        Assert.Equal(["No gamepad found.", "No sound card."], firstCapture.Messages(LogLevel.Warning));
        Assert.Equal(["No gamepad found."], secondCapture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Console_gets_one_line_with_time_level_and_message_and_can_be_silenced()
    {
        var console = new StringWriter();
        var logger = new Logger(() => console);
        using var capture = logger.Capture();

        logger.Warning("No sound card: running silent.");
        logger.ConsoleEnabled = false;
        logger.Error("quiet");

        // The level is padded to five characters, hence two spaces after WARN. Silencing the
        // console holds back the second line there only; the capture gets both.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} WARN  No sound card: running silent\.\r?\n$", console.ToString());
        Assert.Equal(2, capture.Lines.Count);
    }

    [Fact]
    public void The_file_sink_appends_lines_across_sessions_and_rotates_a_large_file()
    {
        var logPath = Path.Combine(folder.Path, "knucklebone.log");
        using (var session = new Logger { ConsoleEnabled = false })
        {
            Assert.True(session.AttachFile(folder.Path));
            Assert.Equal(logPath, session.FilePath);
            session.Info("first session");
            // Flushed per line: readable while the logger still holds the file.
            Assert.Contains("first session", File.ReadAllText(logPath));
        }
        using (var session = new Logger { ConsoleEnabled = false })
        {
            session.AttachFile(folder.Path);
            session.Error("second session");
        }
        var lines = File.ReadAllLines(logPath);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  first session$", lines[0]);
        Assert.EndsWith("ERROR second session", lines[1]);

        // Plain x characters take one byte each, so the file is 10 bytes over 1 MiB. The next
        // session must move it whole to the .old name and start a new file with its own line.
        var big = new string('x', 1024 * 1024 + 10);
        File.WriteAllText(logPath, big);
        using (var session = new Logger { ConsoleEnabled = false })
        {
            session.AttachFile(folder.Path);
            session.Info("after rotation");
        }
        Assert.Equal(big, File.ReadAllText(logPath + ".old"));
        Assert.EndsWith("after rotation", Assert.Single(File.ReadAllLines(logPath)));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_one_warning_not_a_crash()
    {
        // An ordinary file stands where the folder should be, so no log can be created inside it.
        var notAFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notAFolder, "");
        var logger = new Logger { ConsoleEnabled = false };
        using var capture = logger.Capture();

        Assert.False(logger.AttachFile(notAFolder));
        logger.Info("still logging");

        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Contains(notAFolder, warning);
        Assert.Null(logger.FilePath);
        // The two lines are the warning about the path and the Info after it, so the other outputs
        // go on working when the file fails.
        Assert.Equal(2, capture.Lines.Count);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole_in_the_file()
    {
        const int threads = 8, perThread = 250;
        using var logger = new Logger { ConsoleEnabled = false };
        logger.AttachFile(folder.Path);
        var message = new string('m', 300);

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < perThread; i++) logger.Info($"{t}:{i}:{message}");
        });
        // Closes the file before it is read, so that all 8 * 250 = 2000 lines are there.
        logger.DetachFile();

        var lines = File.ReadAllLines(Path.Combine(folder.Path, "knucklebone.log"));
        Assert.Equal(threads * perThread, lines.Length);
        // The pattern is tied to the end of the line and wants exactly 300 m after the two
        // numbers, so a line mixed with another would fail it. A lost or split line would change
        // the count above.
        Assert.All(lines, line => Assert.Matches(@" INFO  \d+:\d+:m{300}$", line));
    }

    [Fact]
    public void Log_routes_to_the_current_logger_of_each_thread_and_falls_back_to_default()
    {
        var mine = new Logger { ConsoleEnabled = false };
        var theirs = new Logger { ConsoleEnabled = false };
        using var mineCapture = mine.Capture();
        using var theirsCapture = theirs.Capture();
        Logger? seenAtStart = null, seenAfterReset = null;

        using (Log.Use(mine))
        {
            // Assertions stay on the test thread: a failure on another thread would take the runner down.
            var other = new Thread(() =>
            {
                // The choice made by Log.Use on the test thread does not reach this one, which
                // starts with the default logger. Setting Current to null below returns it to that
                // default.
                seenAtStart = Log.Current;
                Log.Current = theirs;
                Log.Warning("theirs");
                Log.Current = null;
                seenAfterReset = Log.Current;
            });
            other.Start();
            other.Join();

            Assert.Same(mine, Log.Current);
            Log.Error("mine");
            Log.Exception(new TimeoutException("late"), "Loading");
            Log.WarningOnce("key", "once");
            Log.WarningOnce("key", "twice");
        }

        Assert.Same(Log.Default, seenAtStart);
        Assert.Same(Log.Default, seenAfterReset);
        // Leaving the using block has put the test thread back to the logger it had before.
        Assert.Same(Log.Default, Log.Current);
        // The exception line is left out here and checked by its start below; "twice" is missing
        // because its key was already used.
        Assert.Equal(["mine", "once"], mineCapture.Lines.Where(l => !l.Message.StartsWith("Loading", StringComparison.Ordinal)).Select(l => l.Message));
        Assert.Contains(mineCapture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Loading: System.TimeoutException: late", StringComparison.Ordinal));
        Assert.Equal([(LogLevel.Warning, "theirs")], theirsCapture.Lines);
    }
}
