namespace Orvane.Testing;

/// <summary>A failure the program wrote to a log instead of throwing; its message is the log line.</summary>
public sealed class LoggedFault(string line) : Exception(line)
{
}
