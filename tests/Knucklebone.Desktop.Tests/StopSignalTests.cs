namespace Knucklebone.Desktop.Tests;

/// <summary>
/// Ctrl+C (SIGINT) or a shutdown (SIGTERM) ends the run the way quitting does: after the frame, with the
/// quit callbacks and the store saved, in every mode and not only while recording.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StopSignalTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-signals-" + Guid.NewGuid().ToString("N"));

    public StopSignalTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_ends_a_headless_run_cleanly(string signal) => StopsCleanlyOn(signal, "--headless");

    [WindowFact]
    public void A_signal_ends_a_windowed_run_cleanly() => StopsCleanlyOn("TERM");

    [Fact]
    public void A_stop_between_frames_quits_with_the_changes_saved()
    {
        var saves = Path.Combine(folder, "saves");
        var options = CommandLine.Parse(["--headless", "--scene", "Training", "--frames", "600", "--data-dir", saves]);
        using var stop = StopSignals.RequestOnly();
        var framesSeen = 0;
        using (var session = ReplaySession.Prepare(options))
        {
            var exitCode = GameRun.Play(options, session, stop, logger: new Logger { ConsoleEnabled = false }, script: (frame, _) =>
            {
                framesSeen = frame + 1;
                // A change the game has not saved itself, then the signal's stop.
                if (frame == 10) Prefs.SetInt("Unsaved", 7);
                if (frame == 20) stop.Request("SIGTERM");
            });
            Assert.Equal(ExitCode.Ok, exitCode);
        }

        Assert.Equal(21, framesSeen);
        var store = new KeyValueStore(Path.Combine(saves, EngineRuntime.StoreFileName), new Logger { ConsoleEnabled = false });
        Assert.Equal(7, store.GetInt("Unsaved"));
    }

    void StopsCleanlyOn(string signal, params string[] mode)
    {
        var saves = Path.Combine(folder, "saves");
        using var game = ProgramProcess.Start(null, [.. mode, "--scene", "Training", "--frames", "10000000", "--data-dir", saves]);
        Assert.True(game.WaitForLine("Scene \"Training\" loaded.", TimeSpan.FromSeconds(60)), "the training street never loaded:\n" + game.Errors);
        Thread.Sleep(300);

        game.Signal(signal);

        var exitCode = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(exitCode == 0, $"SIG{signal} ended the game with {exitCode}:\n{game.Errors}");
        // The last line of a run: written after the quit callbacks ran and the store was saved.
        Assert.Contains("Stopped after", game.Errors);
        Assert.Contains("Stopped after", File.ReadAllText(Path.Combine(saves, "knucklebone.log")));
        Assert.True(File.Exists(Path.Combine(saves, EngineRuntime.StoreFileName)));
    }
}
