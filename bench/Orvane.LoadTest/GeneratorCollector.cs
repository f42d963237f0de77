using System.Diagnostics;

namespace Orvane.LoadTest;

/// <summary>
/// The simulated players allocate a few tens of KB per move (decoded messages, the computer player's
/// search), and every collection of their process stops all of them at once, which shows up in the
/// latency as if the server had been slow. They run with a young generation a few times the default, so
/// that they collect less often. The collector reads that budget only from the environment when
/// the process starts, so the load test starts itself again with it; the server child does not inherit it.
/// </summary>
internal static class GeneratorCollector
{
    public const string BudgetVariable = "DOTNET_GCgen0size";

    // 64 MB per collector heap (256 MB a collection with four heaps): a 10,000-player run allocates about
    // 130 MB a second. A young collection's pause grows with the budget, so a larger one trades fewer
    // pauses for longer ones.
    public const string Budget = "0x4000000";

    /// <summary>True when this process runs without the budget and should hand over to one that has it.</summary>
    public static bool ShouldRestart(IReadOnlyList<string> args) =>
        Environment.GetEnvironmentVariable(BudgetVariable) is null
        && (args.Count == 0 || args[0] != "serve")
        && !args.Contains("--help")
        && Environment.ProcessPath is not null;

    /// <summary>Runs the same command line in a child with the budget set; its exit code.</summary>
    public static int RunAgain(IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(GeneratorCollector).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment[BudgetVariable] = Budget;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the load generator");
        child.WaitForExit();
        return child.ExitCode;
    }
}
