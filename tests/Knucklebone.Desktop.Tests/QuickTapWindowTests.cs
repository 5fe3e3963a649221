using System.Diagnostics;
using System.Text.Json;
using Knucklebone.Desktop;

namespace Knucklebone.Desktop.Tests;

/// <summary>A window test that types real key presses with xdotool: skipped without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Skip = reason;
        else if (!ToolPath.OnPath("xdotool")) Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}

/// <summary>
/// The game in its own window and process, played with real key taps far shorter than a frame can be:
/// every tap of the punch key must throw a punch.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickTapWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-taps-" + Guid.NewGuid().ToString("N"));

    public QuickTapWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [XdotoolFact]
    public void Every_tap_of_the_punch_key_throws_a_punch_ten_milliseconds_long_or_shorter_than_a_frame()
    {
        var dump = Path.Combine(folder, "state.json");
        using var game = ProgramProcess.Start(null, "--scene", "Training", "--frames", "100000", "--data-dir", Path.Combine(folder, "saves"), "--dump-state", dump);
        Assert.True(game.WaitForLine("Scene \"Training\" loaded.", TimeSpan.FromSeconds(60)), "the training street never loaded:\n" + game.Errors);
        var window = WaitForWindow(game.Process.Id);
        Shell($"xdotool windowactivate --sync {window}; xdotool windowfocus --sync {window}");
        Thread.Sleep(1000); // the fighter lands and stands

        // Ten taps held about 10 ms, then ten with press and release back to back (well inside one frame).
        for (var i = 0; i < 20; i++)
        {
            Shell(i < 10 ? "xdotool keydown j; sleep 0.01; xdotool keyup j" : "xdotool key --delay 0 j");
            Thread.Sleep(700); // the punch plays out before the next tap
        }

        // Ctrl+C: the game stops after the frame and writes its state.
        game.Signal("INT");
        var exitCode = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(exitCode == 0, $"the game ended with {exitCode}:\n{game.Errors}");

        using var state = JsonDocument.Parse(File.ReadAllBytes(dump));
        var attacks = state.RootElement.GetProperty("attacks");
        var punches = attacks.TryGetProperty("Punch", out var p) ? p.GetInt32() : 0;
        Assert.True(punches == 20, $"{punches} of 20 taps threw a punch ({attacks})");
        Assert.Equal(1f, state.RootElement.GetProperty("timeScale").GetSingle()); // the window kept its focus
    }

    static string WaitForWindow(int pid)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var found = Shell($"xdotool search --onlyvisible --pid {pid} 2>/dev/null | head -1", check: false).Trim();
            if (found.Length > 0) return found;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("the game's window never appeared");
    }

    static string Shell(string command, bool check = true)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (check && process.ExitCode != 0) throw new Xunit.Sdk.XunitException($"\"{command}\" failed with {process.ExitCode}");
        return text;
    }
}
