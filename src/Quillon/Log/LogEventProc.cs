namespace Quillon.Log;

/// <summary>A callback that receives one text written to the trace output.</summary>
public delegate void LogEventProc(string msg);
