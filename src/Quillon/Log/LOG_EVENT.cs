namespace Quillon.Log;

/// <summary>Level of one trace log entry.</summary>
public enum LOG_EVENT : int
{
    LOG_ERROR = 0,
    LOG_DEBUG = 1,
    LOG_INFO = 2,
}
