using BenchmarkDotNet.Running;

namespace HomeShop.Bench;

/// <summary>
/// The benchmarks' entry point. A named class rather than top-level statements: the server
/// assembly this project references has a public top-level <c>Program</c> of its own.
/// </summary>
public static class BenchProgram
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
