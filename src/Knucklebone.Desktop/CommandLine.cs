namespace Knucklebone.Desktop;

/// <summary>The program's options. Unknown options are an error with the usage text.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public int Seed { get; private set; } = Environment.TickCount;
    public bool SeedGiven { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool BenchDraw { get; private set; }

    public const string Usage = """
        Usage: knucklebone [options]
          --scene NAME|INDEX   start in this scene (default: the first scene of the build list)
          --headless           run without window or sound
          --frames N           stop after N frames
          --seed N             one seed for all randomness (replays need it)
          --data-dir DIR       keep saves and the log in DIR instead of the user data folder
          --screenshot FILE    write a PNG of the last frame (needs a window)
          --fullscreen         start in full screen
          --bench-draw         draw 30 extra figures of the scene and report frame times (needs a window)
          --help               show this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            int Number()
            {
                var v = Value();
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
                    if (cl.Frames < 0) throw new ArgumentException("--frames must be 0 or more.");
                    break;
                case "--seed": cl.Seed = Number(); cl.SeedGiven = true; break;
                case "--data-dir": cl.DataDir = Value(); break;
                case "--screenshot": cl.Screenshot = Value(); break;
                case "--fullscreen": cl.Fullscreen = true; break;
                case "--bench-draw": cl.BenchDraw = true; break;
                case "--help" or "-h": cl.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option \"{a}\".");
            }
        }
        return cl;
    }
}
