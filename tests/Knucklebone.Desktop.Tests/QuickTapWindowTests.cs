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
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed (apt-get install xdotool)";
    }

    static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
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
        using var game = StartGame("--scene", "Training", "--frames", "100000", "--data-dir", Path.Combine(folder, "saves"), "--dump-state", dump);
        var window = "";
        try
        {
            Assert.True(game.Loaded.Wait(TimeSpan.FromSeconds(60)), "the training street never loaded:\n" + game.Output);
            window = WaitForWindow(game.Process.Id);
            Shell($"xdotool windowactivate --sync {window}; xdotool windowfocus --sync {window}");
            Thread.Sleep(1000); // the fighter lands and stands

            // Ten taps held about 10 ms, then ten with press and release back to back (well inside one frame).
            for (var i = 0; i < 20; i++)
            {
                Shell(i < 10 ? "xdotool keydown j; sleep 0.01; xdotool keyup j" : "xdotool key --delay 0 j");
                Thread.Sleep(700); // the punch plays out before the next tap
            }

            // Ctrl+C: the game stops after the frame and writes its state.
            Shell($"kill -INT {game.Process.Id}");
            Assert.True(game.Process.WaitForExit(30_000), "the game did not stop on Ctrl+C");
            Assert.True(game.Process.ExitCode == 0, $"the game ended with {game.Process.ExitCode}:\n{game.Output}");
        }
        finally
        {
            if (!game.Process.HasExited) game.Process.Kill(entireProcessTree: true);
        }

        using var state = JsonDocument.Parse(File.ReadAllBytes(dump));
        var attacks = state.RootElement.GetProperty("attacks");
        var punches = attacks.TryGetProperty("Punch", out var p) ? p.GetInt32() : 0;
        Assert.True(punches == 20, $"{punches} of 20 taps threw a punch ({attacks})");
        Assert.Equal(1f, state.RootElement.GetProperty("timeScale").GetSingle()); // the window kept its focus
    }

    sealed class RunningGame : IDisposable
    {
        readonly System.Text.StringBuilder output = new();

        public RunningGame(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Heard(e.Data);
            process.ErrorDataReceived += (_, e) => Heard(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }
        public ManualResetEventSlim Loaded { get; } = new();

        public string Output { get { lock (output) return output.ToString(); } }

        void Heard(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
            if (line.Contains("Scene \"Training\" loaded.", StringComparison.Ordinal)) Loaded.Set();
        }

        public void Dispose()
        {
            Loaded.Dispose();
            Process.Dispose();
        }
    }

    static RunningGame StartGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "knucklebone.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return new RunningGame(Process.Start(start)!);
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
