using System.Globalization;
using BenchmarkDotNet.Running;

namespace Knucklebone.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Quick looks without the harness: the piloted fight's time and bytes per frame, and a cold street load.
        if (args.Length > 0 && args[0] == "--probe")
        {
            FightProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6000);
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
