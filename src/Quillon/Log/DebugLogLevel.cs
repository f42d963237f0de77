namespace Quillon.Log;

/// <summary>Level of a debug log entry.</summary>
public enum DebugLogLevel : byte
{
    Info = 0,
    Warning = 1,
}
