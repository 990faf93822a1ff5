using BenchmarkDotNet.Running;

namespace NineRooms.Benchmarks;

/// <summary>Runs the benchmarks the arguments pick (BenchmarkDotNet's switcher: --filter, --list, --job …).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
