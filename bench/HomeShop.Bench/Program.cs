using BenchmarkDotNet.Running;

namespace HomeShop.Bench;

/// <summary>
/// The benchmarks' entry point. A named class rather than top-level statements: the server
/// assembly this project references has a public top-level <c>Program</c> of its own.
/// </summary>
/// <remarks>
/// "memory" reports resident memory at named moments (<see cref="App.MemoryBench"/>);
/// "home-page" measures single frames, which BenchmarkDotNet does not report; "load" drives the
/// standalone server process from this one (<see cref="Server.LoadTest"/>); "order-scaling" drives
/// several server processes on SQLite and PostgreSQL (<see cref="Server.OrderScaling"/>); "order-list"
/// times the order list beside 64 shoppers ordering (<see cref="Server.OrderListUnderLoad"/>);
/// "check-answers" checks every answer of millions of catalogue requests (<see cref="Server.AnswerCheck"/>);
/// "flood" measures the catalogue while account endpoints are flooded from many addresses (<see cref="Server.AccountFlood"/>);
/// "rolling-restart" restarts instances behind nginx under load (<see cref="Server.RollingRestart"/>);
/// "catalogue-import" times a 100,000-goods catalogue file (<see cref="Server.CatalogueImportTime"/>);
/// everything else is BenchmarkDotNet's.
/// </remarks>
public static class BenchProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "home-page") App.HomePageBench.Run();
        else if (args.Length > 0 && args[0] == "memory") return App.MemoryBench.Run(args[1..]);
        else if (args.Length > 0 && args[0] == "load") return Server.LoadTest.Run(args[1..]).GetAwaiter().GetResult();
        else if (args.Length > 0 && args[0] == "order-scaling") Server.OrderScaling.Run();
        else if (args.Length > 0 && args[0] == "order-list") return Server.OrderListUnderLoad.Run(args[1..]);
        else if (args.Length > 0 && args[0] == "check-answers") return Server.AnswerCheck.Run(args[1..]).GetAwaiter().GetResult();
        else if (args.Length > 0 && args[0] == "upload-burst") return Server.UploadBurst.Run(args[1..]).GetAwaiter().GetResult();
        else if (args.Length > 0 && args[0] == "flood") return Server.AccountFlood.Run(args[1..]).GetAwaiter().GetResult();
        else if (args.Length > 0 && args[0] == "rolling-restart") return Server.RollingRestart.Run(args[1..]).GetAwaiter().GetResult();
        else if (args.Length > 0 && args[0] == "catalogue-import") return Server.CatalogueImportTime.Run(args[1..]).GetAwaiter().GetResult();
        else BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
