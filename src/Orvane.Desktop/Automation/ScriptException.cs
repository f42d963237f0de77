namespace Orvane.Desktop.Automation;

/// <summary>A script line that cannot be read or a step that failed, with its line number.</summary>
public sealed class ScriptException(int line, string message) : Exception($"script line {line}: {message}")
{
    public int Line { get; } = line;
}
