using Quillon.Log;

namespace Quillon.Tests.Net;

/// <summary>Base of tests that read the debug log: starts each test with an empty, quiet log.</summary>
public abstract class LogFixture
{
    protected LogFixture()
    {
        DebugLog.ConsoleEnabled = false;
        DebugLog.Clear();
    }

    protected static IReadOnlyList<string> Log => DebugLog.Texts();

    protected static IReadOnlyList<string> LogStartingWith(string prefix) =>
        [.. DebugLog.Texts().Where(t => t.StartsWith(prefix, StringComparison.Ordinal))];
}
