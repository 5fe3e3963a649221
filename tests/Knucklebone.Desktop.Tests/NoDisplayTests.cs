using System.Diagnostics;

namespace Knucklebone.Desktop.Tests;

/// <summary>A test that starts an X server of its own: skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X displays are checked on Linux";
        else if (!ToolPath.OnPath("Xvfb")) Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>
/// A window needs an X server that answers and offers OpenGL. Where there is none the program says so in
/// one line and exits with code 4, before raylib could end the process natively.
/// </summary>
public sealed class NoDisplayTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "knucklebone-nodisplay-" + Guid.NewGuid().ToString("N"));

    public NoDisplayTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string, string> Displays() => new()
    {
        { "free number", "no X server answers" },
        { "garbage", "no X server answers" },
        { "wayland only", "WAYLAND_DISPLAY" },
        { "unset", "DISPLAY and WAYLAND_DISPLAY are not set" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_display_that_cannot_hold_a_window_stops_the_program_with_one_line_and_exit_code_4(string display, string says)
    {
        if (!OperatingSystem.IsLinux()) return;
        var environment = Environment(display switch
        {
            "free number" => FreeDisplayNumber(),
            "garbage" => "garbage",
            _ => null,
        });
        if (display == "wayland only") environment["WAYLAND_DISPLAY"] = "wayland-0";

        var (exitCode, output, errors) = ProgramProcess.Run(environment, "--scene", "Sample", "--frames", "3", "--data-dir", Path.Combine(folder, "saves"));

        AssertOneLineAndCode4(exitCode, output, errors, says);
    }

    [XvfbFact]
    public void A_screen_without_OpenGL_stops_the_program_with_one_line_and_exit_code_4()
    {
        using var server = StartXvfb("-extension", "GLX");

        var (exitCode, output, errors) = ProgramProcess.Run(Environment(server.Display), "--scene", "Sample", "--frames", "3", "--data-dir", Path.Combine(folder, "saves"));

        AssertOneLineAndCode4(exitCode, output, errors, "OpenGL");
    }

    static void AssertOneLineAndCode4(int exitCode, string output, string errors, string says)
    {
        Assert.True(exitCode == 4, $"exit code {exitCode}:\n{output}{errors}");
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        Assert.Contains("--headless", line);
    }

    Dictionary<string, string?> Environment(string? display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["HOME"] = folder,
        ["KNUCKLEBONE_DATA_DIR"] = null,
    };

    /// <summary>A display number with no server: neither its socket nor its lock file exists.</summary>
    static string FreeDisplayNumber()
    {
        for (var n = 990; n > 600; n--)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        throw new InvalidOperationException("no free display number between 600 and 990");
    }

    /// <summary>An Xvfb on the first free display number (it tells which on its output), stopped on dispose.</summary>
    static XServer StartXvfb(params string[] options)
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24", .. options]) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new XServer(process, ":" + number.Result.Trim());
    }

    sealed class XServer(Process process, string display) : IDisposable
    {
        public string Display { get; } = display;

        public void Dispose()
        {
            // Asked to stop, the server removes its socket and lock file; killed, it would leave them behind.
            if (!process.HasExited) ProgramProcess.Signal(process, "TERM");
            if (!process.WaitForExit(5000)) process.Kill();
            process.Dispose();
        }
    }
}

static class ToolPath
{
    public static bool OnPath(string tool)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}
