/*
 * Turns the argument list into one object of typed options that callers can only read, since every
 * setter is private. Parse walks the list once, left to right, and two local functions consume the
 * values of options that take one. Options may come in any order, and a repeated one keeps its
 * last value. Bad input ends parsing with an ArgumentException whose message names the option at
 * fault, so a caller gets either a complete object or none.
 */
namespace Knucklebone.Desktop;

/// <summary>The program's options. Unknown options are an error with the usage text.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Without --seed this comes from the system's millisecond counter, so it varies between runs.
    /// SeedGiven is what tells a chosen seed from this default, as any int is a valid seed.
    /// </summary>
    public int Seed { get; private set; } = Environment.TickCount;
    public bool SeedGiven { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool BenchDraw { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    public string? DumpState { get; private set; }
    public bool Touch { get; private set; }
    public bool NoSave { get; private set; }

    public const string Usage = """
        Usage: knucklebone [options]
          --scene NAME|INDEX   start in this scene, by name (any letter case) or build index
                               (default: startScene of content/project.json)
          --headless           run without window or sound
          --frames N           stop after N frames
          --seed N             one seed for all randomness (replays need it)
          --data-dir DIR       keep saves and the log in DIR instead of the user data folder
          --no-save            play without writing saves or the log file (e.g. when the data folder can't be used)
          --screenshot FILE    write a PNG of the last frame (needs a window)
          --fullscreen         start in full screen
          --touch              start with the on-screen touch controls (they work with the mouse)
          --record FILE        write every frame's time and input to FILE (a replay)
          --replay FILE        play FILE back instead of the live devices, then stop (with or without a window)
          --dump-state FILE    write the scene, frame, time, the player and the saved values to FILE at exit (JSON)
          --bench-draw         draw 30 extra figures of the scene and report frame times (needs a window)
          --help               show this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index past the value, so the loop does not read it as an
            // option. The next argument is taken whatever it looks like, which lets "--seed -5"
            // work: a is "--seed", i steps onto "-5", and the loop goes on after it.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            int Number()
            {
                var v = Value();
                // The invariant culture makes a number read the same on every machine. A leading
                // sign is accepted; "1.5", "1,000" and values outside the int range are refused.
                if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                    throw new ArgumentException($"{a} needs a whole number, not \"{v}\".");
                return n;
            }
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--scene": cl.Scene = Value(); break;
                case "--frames":
                    cl.Frames = Number();
                    // Zero passes and stays distinct from null, which means that no --frames was
                    // given.
                    if (cl.Frames < 0) throw new ArgumentException("--frames must be 0 or more.");
                    break;
                case "--seed": cl.Seed = Number(); cl.SeedGiven = true; break;
                case "--data-dir": cl.DataDir = Value(); break;
                case "--no-save": cl.NoSave = true; break;
                case "--screenshot": cl.Screenshot = Value(); break;
                case "--fullscreen": cl.Fullscreen = true; break;
                case "--bench-draw": cl.BenchDraw = true; break;
                case "--touch": cl.Touch = true; break;
                case "--record": cl.Record = Value(); break;
                case "--replay": cl.Replay = Value(); break;
                case "--dump-state": cl.DumpState = Value(); break;
                case "--help" or "-h": cl.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option \"{a}\".");
            }
        }
        // Checked after the loop, so the clash is found whichever of the two comes first.
        if (cl.Record is not null && cl.Replay is not null)
            throw new ArgumentException("--record and --replay can't be used together.");
        return cl;
    }
}
