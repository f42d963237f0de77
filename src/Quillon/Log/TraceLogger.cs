using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillon.Log;

/// <summary>
/// The framework's process-wide logger: one time-stamped line per entry, appended to a dated file in
/// the log directory. Callers only queue the line; one writer thread keeps the current file open,
/// writes what has queued up and flushes. A file never grows past <see cref="MaxFileLength"/> (the entry
/// that would push it past starts the next file), and only the newest <see cref="MaxFiles"/> files are
/// kept.
/// </summary>
public partial class TraceLogger
{
    /// <summary>Default size at which a file is followed by a new one.</summary>
    public const long DefaultMaxFileLength = 204800;

    /// <summary>Default number of log files kept in the folder, the current one included.</summary>
    public const int DefaultMaxFiles = 50;

    /// <summary>Entries that may wait for the writer; past this new entries are dropped and counted.</summary>
    public const int QueueCapacity = 100_000;

    private static readonly Lazy<TraceLogger> ms_instance = new(CreateInstance, LazyThreadSafetyMode.ExecutionAndPublication);

    // The directory text ".\log\" of the original platform, read as the folder "log" under the working directory.
    private static readonly string DefaultLogFilePath = "." + Path.DirectorySeparatorChar + "log" + Path.DirectorySeparatorChar;

    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: true);

    // How long the writer thread waits for work before it ends; the next entry starts a new one.
    private static readonly TimeSpan WriterIdleTime = TimeSpan.FromSeconds(10);

    private readonly BlockingCollection<(DateTimeOffset At, string Line)> m_queue = new(new ConcurrentQueue<(DateTimeOffset, string)>(), QueueCapacity);
    private readonly object m_progressLock = new();
    private long m_queued;
    private long m_done;
    private long m_dropped;
    private int m_writerRunning;

    // Writer state, touched only under m_objFileLocker.
    private FileStream? m_fileStream;
    // The encoded line being written, reused from line to line.
    private byte[] m_lineBytes = new byte[1024];
    private string m_strFileName = string.Empty;
    private string m_openDirectory = string.Empty;
    private long m_fileLength;
    private string m_lastStem = string.Empty;
    private int m_lastNumber;
    private volatile string m_strLogFilePath = DefaultLogFilePath;
    private readonly object m_objFileLocker = new();
    private long m_maxFileLength = DefaultMaxFileLength;
    private int m_maxFiles = DefaultMaxFiles;

    internal TraceLogger() : this(TimeProvider.System) { }

    internal TraceLogger(TimeProvider clock) => Clock = clock;

    /// <summary>Where the local date and time come from; tests set a hand-driven clock.</summary>
    internal TimeProvider Clock { get; set; }

    public static TraceLogger Instance() => ms_instance.Value;

    /// <summary>The log directory text; the file's path is this text followed directly by the file name.</summary>
    public string LogFilePath
    {
        get => m_strLogFilePath;
        set => m_strLogFilePath = value ?? string.Empty;
    }

    /// <summary>A file is never written past this many bytes: the entry that would go past starts a new file.</summary>
    public long MaxFileLength
    {
        get => Interlocked.Read(ref m_maxFileLength);
        set => Interlocked.Exchange(ref m_maxFileLength, value >= 1024 ? value : throw new ArgumentOutOfRangeException(nameof(value), "at least 1024 bytes"));
    }

    /// <summary>How many log files the folder keeps, the current one included; older ones are deleted.</summary>
    public int MaxFiles
    {
        get => Volatile.Read(ref m_maxFiles);
        set => Volatile.Write(ref m_maxFiles, value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "at least 1 file"));
    }

    /// <summary>Raised for each entry with its level and message, on the thread that wrote it (tests watch it
    /// for errors). A listener that throws is ignored.</summary>
    public event Action<LOG_EVENT, string>? Written;

    public void PrintLog(LOG_EVENT evt, string msg) => PrintLog(evt, msg, true);

    public void PrintLog(LOG_EVENT evt, string msg, bool bFile)
    {
        DateTimeOffset now = Clock.GetLocalNow();
        string line = FormatLine(now, evt, msg);
        if (bFile)
            Enqueue(now, line);
        Notify(evt, msg);
    }

    private void Notify(LOG_EVENT evt, string msg)
    {
        Action<LOG_EVENT, string>? written = Written;
        if (written is null)
            return;
        foreach (Action<LOG_EVENT, string> listener in written.GetInvocationList().Cast<Action<LOG_EVENT, string>>())
        {
            try
            {
                listener(evt, msg);
            }
#pragma warning disable CA1031 // A failing listener must not break the code that logs.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }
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

    /// <summary>Waits until every entry queued before the call is in the file (or lost), at most
    /// <paramref name="timeout"/>; true when it got there.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref m_queued);
        var watch = Stopwatch.StartNew();
        lock (m_progressLock)
        {
            while (m_done < target)
            {
                TimeSpan left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(m_progressLock, left);
            }
        }
        return true;
    }

    /// <summary>Waits up to five seconds for the queued entries to reach the file.</summary>
    public void Flush() => Flush(TimeSpan.FromSeconds(5));

    /// <summary>Adds a callback for everything other code writes to the platform's trace output.</summary>
    public void AddLogEventListener(LogEventProc listener)
    {
        var traceListener = new TraceLogEventListener();
        traceListener.LogEventListener += listener;
        Trace.Listeners.Add(traceListener);
    }

    internal static string FormatLine(DateTimeOffset now, LOG_EVENT evt, string msg)
    {
        // Built in one go: a busy server writes many lines a second, and each one is a single string.
        return string.Create(CultureInfo.InvariantCulture, stackalloc char[128],
            $"{now.Year:D4}/{now.Month:D2}/{now.Day:D2} {now.Hour:D2}:{now.Minute:D2}:{now.Second:D2} ->{LevelMark(evt)} {msg}");
    }

    internal static string FormatFileName(DateTimeOffset now) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D4}{1:D2}{2:D2}{3:D2}{4:D2}{5:D2}.log",
            now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);

    internal static string FormatException(string strMsg, Exception ex)
    {
        string description, trace;
        int line = 0, column = 0;
        try
        {
            StackFrame? frame = new StackTrace(ex, fNeedFileInfo: true).GetFrame(0);
            line = frame?.GetFileLineNumber() ?? 0;
            column = frame?.GetFileColumnNumber() ?? 0;
            description = ex.ToString();
            trace = ex.StackTrace ?? string.Empty;
        }
        catch (Exception)
        {
            // Reading source positions needs files; when none can be opened (no descriptors left) the
            // kind and message still tell what happened.
            description = ex.GetType().FullName + ": " + ex.Message;
            trace = string.Empty;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0} 예외종류: {1} 상세설명: {2} Ln:{3} Col:{4}",
            strMsg, description, trace, line, column);
    }

    /// <summary>Formats one thrown error without logging it, so that what formatting needs (the source
    /// position reader and its libraries) is loaded while files can still be opened, not first when the
    /// process is out of descriptors.</summary>
    public static void PrepareErrorFormatting()
    {
        try
        {
            throw new InvalidOperationException("warm-up");
        }
        catch (InvalidOperationException ex)
        {
            _ = FormatException(string.Empty, ex);
        }
    }

    private static TraceLogger CreateInstance()
    {
        var logger = new TraceLogger();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => logger.Flush(TimeSpan.FromSeconds(2));
        return logger;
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

    private void Enqueue(DateTimeOffset at, string line)
    {
        if (!m_queue.TryAdd((at, line)))
        {
            Interlocked.Increment(ref m_dropped);
            return;
        }
        Interlocked.Increment(ref m_queued);
        StartWriterIfIdle();
    }

    private void StartWriterIfIdle()
    {
        if (Interlocked.CompareExchange(ref m_writerRunning, 1, 0) != 0)
            return;
        try
        {
            new Thread(WriterLoop) { IsBackground = true, Name = "trace log writer" }.Start();
        }
        catch (Exception)
        {
            // No thread today (out of memory or descriptors): the entries wait for the next attempt.
            Volatile.Write(ref m_writerRunning, 0);
        }
    }

    private void WriterLoop()
    {
        var batch = new List<(DateTimeOffset At, string Line)>(256);
        while (true)
        {
            if (!m_queue.TryTake(out var first, WriterIdleTime))
            {
                lock (m_objFileLocker)
                    CloseFile();
                Volatile.Write(ref m_writerRunning, 0);
                // An entry queued while this thread decided to end would otherwise wait for the next one.
                if (m_queue.Count == 0 || Interlocked.CompareExchange(ref m_writerRunning, 1, 0) != 0)
                    return;
                continue;
            }
            batch.Add(first);
            while (batch.Count < 4096 && m_queue.TryTake(out var more))
                batch.Add(more);
            long dropped = Interlocked.Exchange(ref m_dropped, 0);
            if (dropped > 0)
            {
                DateTimeOffset now = Clock.GetLocalNow();
                batch.Add((now, FormatLine(now, LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                    "trace log: {0:N0} entries were dropped because the writer fell behind", dropped))));
            }
            WriteLogToFile(batch);
            int written = batch.Count - (dropped > 0 ? 1 : 0);
            batch.Clear();
            lock (m_progressLock)
            {
                m_done += written;
                Monitor.PulseAll(m_progressLock);
            }
        }
    }

    private void WriteLogToFile(List<(DateTimeOffset At, string Line)> lines)
    {
        lock (m_objFileLocker)
        {
            foreach ((DateTimeOffset at, string line) in lines)
            {
                try
                {
                    int length = EncodeLine(FitLine(line));
                    FileStream stream = OpenFileFor(at, length);
                    if (m_fileLength == 0)
                    {
                        stream.Write(FileEncoding.Preamble);
                        m_fileLength = FileEncoding.Preamble.Length;
                    }
                    stream.Write(m_lineBytes, 0, length);
                    m_fileLength += length;
                }
                catch (Exception)
                {
                    // The entry is lost; logging never fails its caller. The next entry opens the file afresh.
                    CloseFile();
                }
            }
            try
            {
                m_fileStream?.Flush();
            }
            catch (Exception)
            {
                CloseFile();
            }
        }
    }

    /// <summary>An entry too long for an empty file is cut, so that no file ever passes the limit.</summary>
    /// <summary>Encodes the line and its end into <see cref="m_lineBytes"/>; the number of bytes.</summary>
    private int EncodeLine(string line)
    {
        string newLine = Environment.NewLine;
        int most = FileEncoding.GetMaxByteCount(line.Length + newLine.Length);
        if (m_lineBytes.Length < most)
            m_lineBytes = new byte[Math.Max(most, m_lineBytes.Length * 2)];
        int length = FileEncoding.GetBytes(line, m_lineBytes);
        return length + FileEncoding.GetBytes(newLine, m_lineBytes.AsSpan(length));
    }

    private string FitLine(string line)
    {
        // At most three bytes per UTF-16 unit, plus the byte-order mark and the line end.
        long room = (MaxFileLength - 8) / 3;
        if (line.Length <= room)
            return line;
        int cut = (int)room - 16;
        if (char.IsHighSurrogate(line[cut - 1]))
            cut--;
        return string.Concat(line.AsSpan(0, cut), " [cut]");
    }

    /// <summary>The open file that can take an entry of <paramref name="length"/> bytes without passing the
    /// limit, opening (and rolling over to) a new file where needed.</summary>
    private FileStream OpenFileFor(DateTimeOffset at, int length)
    {
        string directory = m_strLogFilePath;
        if (m_fileStream is not null && !string.Equals(directory, m_openDirectory, StringComparison.Ordinal))
            CloseFile();
        long limit = MaxFileLength;
        if (m_fileStream is not null && m_fileLength > FileEncoding.Preamble.Length && m_fileLength + length > limit)
        {
            CloseFile();
            m_strFileName = string.Empty;
        }
        if (m_fileStream is not null)
            return m_fileStream;

        if (directory.Length > 0)
            Directory.CreateDirectory(directory);
        bool started = m_strFileName.Length == 0;
        if (started)
            m_strFileName = PickNewFileName(at, directory, length, limit);
        // A small buffer: files roll over every few hundred kilobytes, and each new one allocates its own.
        var stream = new FileStream(directory + m_strFileName, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 8 * 1024);
        m_fileStream = stream;
        m_openDirectory = directory;
        m_fileLength = stream.Length;
        if (started)
            DeleteOldFiles(directory);
        return stream;
    }

    /// <summary>The file named after the second of the entry that starts it, or when that one has no room (two files started in one
    /// second) the same name with the next free number: 20240305090703-1.log, -2, ...</summary>
    private string PickNewFileName(DateTimeOffset at, string directory, int length, long limit)
    {
        string stem = FormatFileName(at)[..^4];
        // Within one second the numbers only go up, so a name the retention deleted is never taken again
        // and the newest file always sorts last.
        int first = string.Equals(stem, m_lastStem, StringComparison.Ordinal) ? m_lastNumber + 1 : 0;
        for (int n = first; ; n++)
        {
            string name = n == 0 ? stem + ".log" : string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.log");
            var existing = new FileInfo(directory + name);
            if (!existing.Exists || existing.Length + length <= limit)
            {
                m_lastStem = stem;
                m_lastNumber = n;
                return name;
            }
        }
    }

    private void DeleteOldFiles(string directory)
    {
        try
        {
            string folder = directory.Length == 0 ? "." : directory;
            var files = new List<(string Stamp, int Number, string Path)>();
            foreach (string path in Directory.EnumerateFiles(folder, "*.log"))
            {
                Match match = LogFileName().Match(Path.GetFileName(path));
                if (match.Success)
                    files.Add((match.Groups[1].Value, match.Groups[2].Success ? int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture) : 0, path));
            }
            int excess = files.Count - MaxFiles;
            if (excess <= 0)
                return;
            foreach (var old in files.OrderBy(f => f.Stamp, StringComparer.Ordinal).ThenBy(f => f.Number).Take(excess))
            {
                if (!string.Equals(Path.GetFileName(old.Path), m_strFileName, StringComparison.Ordinal))
                    File.Delete(old.Path);
            }
        }
        catch (Exception)
        {
            // A file that can't be deleted now is deleted at the next roll-over.
        }
    }

    private void CloseFile()
    {
        FileStream? stream = m_fileStream;
        m_fileStream = null;
        m_fileLength = 0;
        try
        {
            stream?.Dispose();
        }
        catch (Exception)
        {
            // Buffered bytes that can't be written are lost with their entries.
        }
    }

    [GeneratedRegex(@"^(\d{14})(?:-(\d{1,9}))?\.log$", RegexOptions.CultureInvariant)]
    private static partial Regex LogFileName();
}
