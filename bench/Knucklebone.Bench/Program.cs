using System.Globalization;
using BenchmarkDotNet.Running;

namespace Knucklebone.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Quick looks without the harness: the piloted fight's time and bytes per frame, every level played by the
        // autoplay bot (its load, slowest frame and steady bytes; names after the seed add stages such as
        // "SetPieces"), and a cold street load.
        if (args.Length > 0 && args[0] == "--probe")
        {
            FightProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6000);
            return;
        }
        if (args.Length > 0 && args[0] == "--crowd")
        {
            CrowdProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 6000);
            return;
        }
        if (args.Length > 0 && args[0] == "--levels")
        {
            LevelProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10, args.Skip(2).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "--coldload")
        {
            ColdLoadProbe.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
