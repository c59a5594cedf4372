namespace HomeShop.Engine;

/// <summary>
/// Where the engine reports faults it contains (a failing hook, a routine that threw).
/// The host points it at the platform log; by default it writes to standard error.
/// </summary>
public static class EngineLog
{
    public enum Level { Info, Warning, Error }

    public static Action<Level, string> Sink { get; set; } = (level, message) => Console.Error.WriteLine($"[{level}] {message}");

    public static void Info(string message) => Sink(Level.Info, message);
    public static void Warning(string message) => Sink(Level.Warning, message);
    public static void Error(string message) => Sink(Level.Error, message);
}
