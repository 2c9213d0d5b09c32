/*
 * Hands the command line to BenchmarkDotNet, which picks and runs this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

namespace Kalimat.Bench.Framework;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
