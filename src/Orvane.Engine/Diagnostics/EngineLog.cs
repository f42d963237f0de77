namespace Orvane.Engine.Diagnostics;

/// <summary>Where the engine reports faults it catches (a hook that threw, an unknown screen).
/// Goes to the program's debug log; until that is wired the lines go to standard error.</summary>
internal static class EngineLog
{
    public static void Info(string message) => Console.Error.WriteLine($"[engine] {message}");

    public static void Warning(string message) => Console.Error.WriteLine($"[engine] warning: {message}");

    public static void Fault(string where, Exception error) => Warning($"{where} failed: {error}");
}
