using BenchmarkDotNet.Running;

namespace Knucklebone.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // A quick look without the harness: bytes and time per frame of the piloted training fight.
        if (args.Length > 0 && args[0] == "--probe")
        {
            FightProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 6000);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
