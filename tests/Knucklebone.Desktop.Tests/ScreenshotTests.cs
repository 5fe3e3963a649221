/*
 * Plays three frames of the game in-process through Play, then looks at what the run left on disk
 * and which exit code it returned. Each test works in its own folder, made by the constructor and
 * deleted by Dispose.
 */
namespace Knucklebone.Desktop.Tests;

/// <summary>--screenshot writes the last frame; one that can't be written is exit code 5, and the run still ends cleanly.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-screenshot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    ExitCode Play(string screenshot, string dump)
    {
        var options = CommandLine.Parse(["--scene", "Sample", "--frames", "3", "--data-dir", Path.Combine(folder, "saves"),
            "--screenshot", screenshot, "--dump-state", dump]);
        using var session = ReplaySession.Prepare(options);
        return GameRun.Play(options, session, logger: new Logger { ConsoleEnabled = false });
    }

    [WindowFact]
    public void The_last_frame_is_written_as_a_png()
    {
        var shot = Path.Combine(folder, "shots", "last.png");

        Assert.Equal(ExitCode.Ok, Play(shot, Path.Combine(folder, "dump.json")));

        var png = File.ReadAllBytes(shot);
        // Only the start of the PNG signature is compared, so this proves the file's type and not
        // what the picture shows.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_exit_code_5_and_the_state_is_still_dumped()
    {
        // A plain file stands where the screenshot's folder would have to be, so the write fails
        // without any change to permissions.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var dump = Path.Combine(folder, "dump.json");

        Assert.Equal(ExitCode.ScreenshotUnwritable, Play(Path.Combine(blocker, "last.png"), dump));

        Assert.Contains("\"scene\": \"Sample\"", File.ReadAllText(dump));
    }
}
