/*
 * Picks the run by the first argument: a HallSoak mode receives the arguments after it, while
 * anything else, including none, goes whole to the benchmark switcher.
 */
using BenchmarkDotNet.Running;
using Sarn.Benchmarks.Hall;

namespace Sarn.Benchmarks;

public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [HallSoak.Mode, .. var rest] => HallSoak.Run(rest),
        [HallSoak.HallMode, .. var rest] => HallSoak.RunHall(rest),
        _ => Run(args),
    };

    private static int Run(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
