/*
 * Checks how the program starts when its save folder is unusable or saving is off, and that stale
 * temporary files beside its output files are cleared away. The folder and no-save tests run the
 * built program as a child process through ProgramProcess, because they set environment variables
 * and judge the exit code and error output. The leftovers test and RecordReplay instead parse
 * options, prepare a session and play it inside the test process. xUnit creates the class anew for
 * each case, so no two cases share a temporary folder.
 */
using Knucklebone.Desktop;

namespace Knucklebone.Desktop.Tests;

/// <summary>The program's start with a save folder it can't use: one line and its own exit code, or play on with --no-save.</summary>
public sealed class DataFolderStartupTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-datafolder-" + Guid.NewGuid().ToString("N"));

    public DataFolderStartupTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the real file calls below are written
    /// out in full.
    /// </summary>
    string File(string name) => Path.Combine(folder, name);

    /// <summary>
    /// FILE stands for the blocker path, which is known only once an instance has its folder; the
    /// switch in the test turns these labels into arguments or variables.
    /// </summary>
    public static TheoryData<string> UnusableFolders() => new()
    {
        "--data-dir FILE", "--data-dir FILE/saves", "XDG_DATA_HOME=FILE", "HOME=FILE", "TMPDIR=FILE for a replay",
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_stops_the_program_with_one_line_and_exit_code_8(string setup)
    {
        // A plain file where a folder is expected can't be opened or created as one, whatever
        // rights the test runs with.
        var blocker = File("blocker");
        System.IO.File.WriteAllText(blocker, "x");
        // Null removes a variable from the child's environment, and HOME starts out usable, so
        // only the case's own setting can fail.
        var environment = new Dictionary<string, string?> { ["KNUCKLEBONE_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null, ["HOME"] = folder, ["TMPDIR"] = null };
        var args = new List<string> { "--headless", "--frames", "1" };
        switch (setup)
        {
            case "--data-dir FILE": args.AddRange(["--data-dir", blocker]); break;
            case "--data-dir FILE/saves": args.AddRange(["--data-dir", Path.Combine(blocker, "saves")]); break;
            case "XDG_DATA_HOME=FILE": environment["XDG_DATA_HOME"] = blocker; break;
            case "HOME=FILE": environment["HOME"] = blocker; break;
            case "TMPDIR=FILE for a replay":
                // The recording is made in the test process, which keeps its own working TMPDIR;
                // only the child gets the blocked one.
                args.AddRange(["--replay", RecordReplay()]);
                environment["TMPDIR"] = blocker;
                break;
        }

        var (exitCode, _, errors) = ProgramProcess.Run(environment, [.. args]);

        Assert.Equal((int)ExitCode.DataFolderUnusable, exitCode);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message must name the blocking file itself, even when the folder asked for is
        // FILE/saves below it.
        Assert.Contains($"'{blocker}' is a file, not a folder", line);
        Assert.Contains("--no-save", line);
        Assert.True(System.IO.File.Exists(blocker), setup);
    }

    [Fact]
    public void With_no_save_the_game_plays_on_and_writes_nothing()
    {
        var saves = File("saves");
        var environment = new Dictionary<string, string?> { ["TMPDIR"] = null };

        var (exitCode, _, errors) = ProgramProcess.Run(environment, "--headless", "--frames", "30", "--data-dir", saves, "--no-save");

        Assert.True(exitCode == 0, errors);
        Assert.Contains("Saving is off", errors);
        Assert.False(Directory.Exists(saves));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_recording_and_dump_are_removed_at_start()
    {
        var (replay, dump) = (File("run.replay.json"), File("run.dump.json"));
        // Builds names such as .run.replay.json.<32 hex digits>.tmp in the folder of the file they
        // belong to.
        var leftovers = new[] { replay, dump }.Select(path => Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp")).ToArray();
        foreach (var leftover in leftovers) System.IO.File.WriteAllText(leftover, "half written");
        // Has the same shape, but its middle part names neither output of this run, so the cleanup
        // must leave it alone.
        var foreign = File(".notes." + Guid.NewGuid().ToString("N") + ".tmp");
        System.IO.File.WriteAllText(foreign, "not ours to remove");

        var options = CommandLine.Parse(["--headless", "--frames", "3", "--data-dir", File("saves"), "--record", replay, "--dump-state", dump]);
        using (var session = ReplaySession.Prepare(options))
            Assert.Equal(ExitCode.Ok, GameRun.Play(options, session, logger: new Logger { ConsoleEnabled = false }));

        Assert.All(leftovers, leftover => Assert.False(System.IO.File.Exists(leftover), leftover));
        Assert.True(System.IO.File.Exists(foreign));
        Assert.True(System.IO.File.Exists(replay) && System.IO.File.Exists(dump));
    }

    string RecordReplay()
    {
        var replay = File("short.replay.json");
        var options = CommandLine.Parse(["--headless", "--frames", "2", "--data-dir", File("recording-saves"), "--record", replay]);
        // Disposed on return, so the recording session is over before the caller passes the path
        // to another process.
        using var session = ReplaySession.Prepare(options);
        Assert.Equal(ExitCode.Ok, GameRun.Play(options, session, logger: new Logger { ConsoleEnabled = false }));
        return replay;
    }
}
