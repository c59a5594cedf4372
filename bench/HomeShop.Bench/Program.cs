using BenchmarkDotNet.Running;

namespace HomeShop.Bench;

/// <summary>
/// The benchmarks' entry point. A named class rather than top-level statements: the server
/// assembly this project references has a public top-level <c>Program</c> of its own.
/// </summary>
/// <remarks>"home-page" measures single frames, which BenchmarkDotNet does not report; everything else is BenchmarkDotNet's.</remarks>
public static class BenchProgram
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "home-page") App.HomePageBench.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
