using System.Diagnostics;
using System.Text;

namespace Knucklebone.Desktop.Tests;

/// <summary>
/// The built program in a process of its own, as a player starts it: its output is collected line by line,
/// and a test can wait for a line, send it a signal, and wait for the exit.
/// </summary>
public sealed class ProgramProcess : IDisposable
{
    readonly StringBuilder output = new();
    readonly StringBuilder errors = new();
    readonly List<(string Text, ManualResetEventSlim Seen)> awaited = new();

    ProgramProcess(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => Heard(output, e.Data);
        process.ErrorDataReceived += (_, e) => Heard(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>What the program wrote to standard output and standard error so far.</summary>
    public string Output { get { lock (output) return output.ToString(); } }
    public string Errors { get { lock (output) return errors.ToString(); } }

    /// <summary>
    /// Starts the program with <paramref name="args"/>; <paramref name="environment"/> sets (or, with null,
    /// removes) variables of the test's own environment.
    /// </summary>
    public static ProgramProcess Start(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = AppContext.BaseDirectory,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "knucklebone.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        return new ProgramProcess(Process.Start(start)!);
    }

    /// <summary>Runs the program to its end (a minute at most) and returns its exit code.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var program = Start(environment, args);
        var code = program.WaitForExit(TimeSpan.FromSeconds(60));
        return (code, program.Output, program.Errors);
    }

    /// <summary>Waits until a line of output contains <paramref name="text"/>; false when the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        ManualResetEventSlim seen;
        lock (output)
        {
            if (output.ToString().Contains(text, StringComparison.Ordinal) || errors.ToString().Contains(text, StringComparison.Ordinal)) return true;
            seen = new ManualResetEventSlim();
            awaited.Add((text, seen));
        }
        return seen.Wait(timeout);
    }

    /// <summary>Sends a signal ("INT", "TERM") to the program, as Ctrl+C or a shutdown would.</summary>
    public void Signal(string name) => Signal(Process, name);

    /// <summary>Sends a signal to a process the test started.</summary>
    public static void Signal(Process process, string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code; the test fails (and the program is ended) when it runs longer than <paramref name="timeout"/>.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not stop within {timeout.TotalSeconds} s:\n{Output}{Errors}");
        }
        // The parameterless wait also drains the redirected output.
        Process.WaitForExit();
        return Process.ExitCode;
    }

    void Heard(StringBuilder into, string? line)
    {
        if (line is null) return;
        lock (output)
        {
            into.AppendLine(line);
            foreach (var (text, seen) in awaited)
                if (line.Contains(text, StringComparison.Ordinal)) seen.Set();
        }
    }

    static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? self : "dotnet";
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
        lock (output)
            foreach (var (_, seen) in awaited) seen.Dispose();
    }
}
