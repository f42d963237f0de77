using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quillon.Log;

/// <summary>
/// The framework's process-wide logger: one time-stamped line per entry, appended to a dated file in
/// the log directory; a file that has grown past 200 KiB is followed by a new one.
/// </summary>
public class TraceLogger
{
    /// <summary>A file longer than this when an entry is written gets no further entries after it.</summary>
    public const long MaxFileLength = 204800;

    private static readonly Lazy<TraceLogger> ms_instance = new(() => new TraceLogger(), LazyThreadSafetyMode.ExecutionAndPublication);

    // The directory text ".\log\" of the original platform, read as the folder "log" under the working directory.
    private static readonly string DefaultLogFilePath = "." + Path.DirectorySeparatorChar + "log" + Path.DirectorySeparatorChar;

    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: true);

    private FileStream? m_fileStream;
    private string m_strFileName = string.Empty;
    private volatile string m_strLogFilePath = DefaultLogFilePath;
    private readonly object m_objFileLocker = new();

    internal TraceLogger() : this(TimeProvider.System) { }

    internal TraceLogger(TimeProvider clock) => Clock = clock;

    /// <summary>Where the local date and time come from; tests set a hand-driven clock.</summary>
    internal TimeProvider Clock { get; set; }

    /// <summary>Name of the file the next entry goes to; empty until the first write and after a roll-over.</summary>
    internal string CurrentFileName
    {
        get { lock (m_objFileLocker) return m_strFileName; }
    }

    public static TraceLogger Instance() => ms_instance.Value;

    /// <summary>The log directory text; the file's path is this text followed directly by the file name.</summary>
    public string LogFilePath
    {
        get => m_strLogFilePath;
        set => m_strLogFilePath = value ?? string.Empty;
    }

    public void PrintLog(LOG_EVENT evt, string msg) => PrintLog(evt, msg, true);

    public void PrintLog(LOG_EVENT evt, string msg, bool bFile)
    {
        string line = FormatLine(Clock.GetLocalNow(), evt, msg);
        if (bFile)
            WriteLogToFile(line);
    }

    public void PrintInformationLog(string format, params object[] args) => PrintFormatted(LOG_EVENT.LOG_INFO, format, args);

    public void PrintErrorLog(string format, params object[] args) => PrintFormatted(LOG_EVENT.LOG_ERROR, format, args);

    public void PrintDebugLog(string format, params object[] args) => PrintFormatted(LOG_EVENT.LOG_DEBUG, format, args);

    public void PrintExceptionLog(string strMsg, Exception? ex) => PrintExceptionLog(strMsg, ex, true);

    public void PrintExceptionLog(string strMsg, Exception? ex, bool bFile)
    {
        string line = ex is null ? strMsg : FormatException(strMsg, ex);
        PrintLog(LOG_EVENT.LOG_ERROR, line, bFile);
    }

    /// <summary>Adds a callback for everything other code writes to the platform's trace output.</summary>
    public void AddLogEventListener(LogEventProc listener)
    {
        var traceListener = new TraceLogEventListener();
        traceListener.LogEventListener += listener;
        Trace.Listeners.Add(traceListener);
    }

    internal static string FormatLine(DateTimeOffset now, LOG_EVENT evt, string msg)
    {
        string stamp = string.Format(CultureInfo.InvariantCulture, "{0:D4}/{1:D2}/{2:D2} {3:D2}:{4:D2}:{5:D2} ->",
            now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1} {2}", stamp, LevelMark(evt), msg);
    }

    internal static string FormatFileName(DateTimeOffset now) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D4}{1:D2}{2:D2}{3:D2}{4:D2}{5:D2}.log",
            now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);

    internal static string FormatException(string strMsg, Exception ex)
    {
        StackFrame? frame = new StackTrace(ex, fNeedFileInfo: true).GetFrame(0);
        int line = frame?.GetFileLineNumber() ?? 0;
        int column = frame?.GetFileColumnNumber() ?? 0;
        return string.Format(CultureInfo.InvariantCulture, "{0} 예외종류: {1} 상세설명: {2} Ln:{3} Col:{4}",
            strMsg, ex.ToString(), ex.StackTrace ?? string.Empty, line, column);
    }

    private static string LevelMark(LOG_EVENT evt) => evt switch
    {
        LOG_EVENT.LOG_ERROR => "[###ERROR###]",
        LOG_EVENT.LOG_DEBUG => "[DEBUG]",
        LOG_EVENT.LOG_INFO => string.Empty,
        _ => " ",
    };

    private void PrintFormatted(LOG_EVENT evt, string format, object[] args)
    {
        string msg;
        try
        {
            msg = string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format string must not take the caller down; keep the text as it came.
            msg = format;
        }
        PrintLog(evt, msg, true);
    }

    private void WriteLogToFile(string line)
    {
        lock (m_objFileLocker)
        {
            try
            {
                if (m_strFileName.Length == 0 || m_fileStream is null)
                    m_strFileName = FormatFileName(Clock.GetLocalNow());

                string directory = m_strLogFilePath;
                if (directory.Length > 0)
                    Directory.CreateDirectory(directory);

                m_fileStream = new FileStream(directory + m_strFileName, FileMode.Append, FileAccess.Write, FileShare.Read);
                try
                {
                    if (m_fileStream.Length > MaxFileLength)
                        m_strFileName = string.Empty;

                    byte[] bytes = m_fileStream.Length == 0
                        ? [.. FileEncoding.GetPreamble(), .. FileEncoding.GetBytes(line + Environment.NewLine)]
                        : FileEncoding.GetBytes(line + Environment.NewLine);
                    m_fileStream.Write(bytes, 0, bytes.Length);
                }
                finally
                {
                    m_fileStream.Dispose();
                }
            }
            catch (Exception)
            {
                // The entry is lost; logging never fails its caller.
            }
        }
    }
}
