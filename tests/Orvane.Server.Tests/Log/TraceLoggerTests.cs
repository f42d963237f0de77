/*
 * Tests the file logger against a real temporary folder and a clock that moves only when a test
 * advances it, which makes time stamps and file names predictable. PrintLog hands entries to a
 * writer that works in the background, so a test must call Flush before it looks at the disk;
 * FileAt and LogFileNames do this for m_logger, while a second logger has to be flushed by the
 * test itself. The cases cover line format, rolling and pruning of files, lost folders, concurrent
 * writers and the link to the trace output.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Tests.Support;
using Quillon.Log;
using Xunit;

namespace Orvane.Server.Tests.Log;

public sealed class TraceLoggerTests : IDisposable
{
    /// <summary>
    /// One-digit month, day, hour, minute and second show the zero padding: the file name becomes
    /// 20240305090703.
    /// </summary>
    private static readonly DateTimeOffset At090703 = new(2024, 3, 5, 9, 7, 3, TimeSpan.Zero);

    private readonly TempDirectory m_dir = new();
    private readonly FakeTimeProvider m_clock = new(At090703);
    private readonly TraceLogger m_logger;
    private readonly string m_logPath;

    public TraceLoggerTests()
    {
        // The closing separator matters, because paths are built by plain concatenation with a
        // file name. Neither "nested" nor "log" exists yet, so the logger has to create both.
        m_logPath = Path.Combine(m_dir.Path, "nested", "log") + Path.DirectorySeparatorChar;
        m_logger = new TraceLogger(m_clock) { LogFilePath = m_logPath };
    }

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// Flushes first, so the returned path can be read straight away. Flush gives false when
    /// entries are still waiting after ten seconds.
    /// </summary>
    private string FileAt(string name)
    {
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)), "the writer did not catch up");
        return m_logPath + name;
    }

    private static string[] Lines(string path) =>
        File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The names come back in ordinal order, where '-' sorts before '.': the numbered files of a
    /// second precede its unnumbered one, although that was started first.
    /// </summary>
    private string[] LogFileNames()
    {
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)), "the writer did not catch up");
        return [.. Directory.GetFiles(m_logPath).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)];
    }

    [Fact]
    public void The_first_entry_creates_the_folder_and_a_file_named_after_the_current_second()
    {
        m_logger.PrintLog(LOG_EVENT.LOG_INFO, "text");

        // Read as bytes, since reading as text can swallow the UTF-8 byte order mark that the file
        // must start with.
        byte[] bytes = File.ReadAllBytes(FileAt("20240305090703.log"));
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        Assert.Equal("2024/03/05 09:07:03 -> text" + Environment.NewLine, Encoding.UTF8.GetString(bytes[3..]));
    }

    /// <summary>
    /// Level 7 has no name in the cases here; its mark is blank, which leaves two spaces after the
    /// arrow.
    /// </summary>
    [Theory]
    [InlineData(LOG_EVENT.LOG_ERROR, "2024/03/05 09:07:03 ->[###ERROR###] text")]
    [InlineData(LOG_EVENT.LOG_DEBUG, "2024/03/05 09:07:03 ->[DEBUG] text")]
    [InlineData(LOG_EVENT.LOG_INFO, "2024/03/05 09:07:03 -> text")]
    [InlineData((LOG_EVENT)7, "2024/03/05 09:07:03 ->  text")]
    public void Each_level_has_its_mark_between_the_arrow_and_the_message(LOG_EVENT level, string expected)
    {
        m_logger.PrintLog(level, "text");
        Assert.Equal([expected], Lines(FileAt("20240305090703.log")));
    }

    [Fact]
    public void Time_stamps_use_the_local_time_zero_padded()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus9", TimeSpan.FromHours(9), "plus9", "plus9");
        // 15:04:05 UTC plus nine hours is 00:04:05 on the next day, so the year changes in both
        // the stamp and the file name.
        var clock = new FakeTimeProvider(new DateTimeOffset(2023, 12, 31, 15, 4, 5, TimeSpan.Zero));
        clock.SetLocalTimeZone(zone);
        var logger = new TraceLogger(clock) { LogFilePath = m_logPath };

        logger.PrintLog(LOG_EVENT.LOG_INFO, "new year");
        // FileAt below flushes only m_logger, so this logger needs its own flush.
        Assert.True(logger.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(["2024/01/01 00:04:05 -> new year"], Lines(FileAt("20240101000405.log")));
    }

    [Fact]
    public void An_entry_that_would_pass_the_limit_starts_a_new_file_so_no_file_passes_it()
    {
        m_logger.MaxFileLength = 1024;
        // An entry takes 23 characters of stamp and arrow, 68 of text and a line end, about 92
        // bytes. About eleven fit in 1024, so 60 entries need six files.
        string[] written = [.. Enumerable.Range(0, 60).Select(i => $"line {i:D2} " + new string('x', 60))];
        foreach (string text in written)
        {
            m_logger.PrintLog(LOG_EVENT.LOG_INFO, text);
            // Moving the clock gives later files later names, so sorting by name also sorts by
            // age.
            m_clock.Advance(TimeSpan.FromSeconds(1));
        }

        string[] names = LogFileNames();
        Assert.True(names.Length > 1);
        Assert.All(names, n => Assert.InRange(new FileInfo(m_logPath + n).Length, 1, 1024));
        // Nothing lost, nothing repeated, in order across the files.
        string[] lines = [.. names.SelectMany(n => Lines(m_logPath + n)).Select(l => l.TrimStart('\uFEFF'))];
        // Cuts each line after "-> " to get back the text passed in; comparing whole sequences
        // catches loss, repeats and wrong order at once.
        Assert.Equal(written, lines.Select(l => l[(l.IndexOf("-> ", StringComparison.Ordinal) + 3)..]));
    }

    [Fact]
    public void Files_started_in_the_same_second_get_numbered_names_instead_of_continuing_a_full_one()
    {
        m_logger.MaxFileLength = 1024;
        // With the clock standing still, entries of about 94 bytes fit ten to a file, so 40 of
        // them fill four files of the same second.
        for (int i = 0; i < 40; i++)
            m_logger.PrintLog(LOG_EVENT.LOG_INFO, new string('y', 70));

        string[] names = LogFileNames();
        Assert.Equal(["20240305090703-1.log", "20240305090703-2.log", "20240305090703-3.log", "20240305090703.log"], names);
        Assert.All(names, n => Assert.True(new FileInfo(m_logPath + n).Length <= 1024));
        Assert.Equal(40, names.Sum(n => Lines(m_logPath + n).Length));
    }

    [Fact]
    public void Only_the_newest_files_are_kept_and_other_files_in_the_folder_are_left_alone()
    {
        Directory.CreateDirectory(m_logPath);
        File.WriteAllText(m_logPath + "notes.txt", "mine");
        File.WriteAllText(m_logPath + "backup.log", "mine too");
        // This name has the logger's own time stamp form, so it counts as an old log and is
        // pruned, unlike backup.log, which only shares the extension.
        File.WriteAllText(m_logPath + "20200101000000.log", "an old run");
        m_logger.MaxFileLength = 1024;
        m_logger.MaxFiles = 3;

        // At about 233 bytes an entry, four fit in a file, so 30 entries start eight files and
        // pruning has to happen several times.
        for (int i = 0; i < 30; i++)
        {
            m_logger.PrintLog(LOG_EVENT.LOG_INFO, $"entry {i:D2} " + new string('z', 200));
            m_clock.Advance(TimeSpan.FromMinutes(1));
        }

        string[] names = LogFileNames();
        string[] logs = [.. names.Where(n => n.StartsWith("2024", StringComparison.Ordinal))];
        Assert.Equal(3, logs.Length);
        Assert.Contains("notes.txt", names);
        Assert.Contains("backup.log", names);
        Assert.DoesNotContain("20200101000000.log", names);
        Assert.Contains("entry 29", File.ReadAllText(m_logPath + logs[^1]), StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_busy_second_the_kept_files_are_the_newest_and_a_deleted_name_is_not_taken_again()
    {
        m_logger.MaxFileLength = 1024;
        m_logger.MaxFiles = 2;
        // Ten entries of about 93 bytes fit in a file, so 60 make six: the unnumbered one and -1
        // to -5, of which the last two stay.
        for (int i = 0; i < 60; i++)
            m_logger.PrintLog(LOG_EVENT.LOG_INFO, $"entry {i:D2} " + new string('w', 60));

        string[] names = LogFileNames();
        Assert.Equal(2, names.Length);
        // The unnumbered name becomes free once its file is pruned. Taking it again would make a
        // new file look like the oldest, so both names left must carry a number.
        Assert.All(names, n => Assert.Matches(@"^20240305090703-\d+\.log$", n));
        // Compares the numbers as integers, since as text -10 would sort before -2. The slice
        // skips 14 digits and the dash, and drops ".log".
        string newest = names.OrderBy(n => int.Parse(n[15..^4], System.Globalization.CultureInfo.InvariantCulture)).Last();
        Assert.EndsWith("entry 59 " + new string('w', 60), Lines(m_logPath + newest)[^1].TrimEnd('\r'), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_from_an_earlier_run_in_the_same_second_is_continued_while_it_has_room()
    {
        m_logger.PrintLog(LOG_EVENT.LOG_INFO, "first run");
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)));
        // A second logger on the same folder and clock stands for a restart within the same
        // second.
        var second = new TraceLogger(m_clock) { LogFilePath = m_logPath };

        second.PrintLog(LOG_EVENT.LOG_INFO, "second run");
        Assert.True(second.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(["\uFEFF2024/03/05 09:07:03 -> first run", "2024/03/05 09:07:03 -> second run"], Lines(FileAt("20240305090703.log")));
    }

    [Fact]
    public void An_entry_longer_than_a_whole_file_is_cut_to_fit()
    {
        m_logger.MaxFileLength = 1024;
        // This character takes three bytes in UTF-8, so the entry is about 15000 bytes: the limit
        // has to be applied to bytes, not characters.
        m_logger.PrintLog(LOG_EVENT.LOG_ERROR, new string('가', 5000));
        m_logger.PrintLog(LOG_EVENT.LOG_INFO, "after");

        string[] names = LogFileNames();
        Assert.All(names, n => Assert.True(new FileInfo(m_logPath + n).Length <= 1024));
        // The last name in ordinal order is the unnumbered file, which was started first and so
        // holds the cut entry.
        Assert.EndsWith("[cut]", Lines(m_logPath + names[^1])[0].TrimEnd('\r'), StringComparison.Ordinal);
    }

    [Fact]
    public void The_limits_refuse_values_that_would_make_no_sense()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => m_logger.MaxFileLength = 100);
        Assert.Throws<ArgumentOutOfRangeException>(() => m_logger.MaxFiles = 0);
    }

    [Fact]
    public void An_exception_log_without_an_error_is_the_text_alone_at_error_level()
    {
        m_logger.PrintExceptionLog("plain", null);
        Assert.Equal(["2024/03/05 09:07:03 ->[###ERROR###] plain"], Lines(FileAt("20240305090703.log")));
    }

    [Fact]
    public void An_exception_log_carries_kind_trace_and_the_position_of_the_innermost_frame()
    {
        Exception error;
        // The exception is really thrown because one that is only constructed has no stack trace
        // to log.
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException ex)
        {
            error = ex;
        }

        m_logger.PrintExceptionLog("ClientSocket::OnRecievedData", error);

        string text = File.ReadAllText(FileAt("20240305090703.log"));
        Assert.StartsWith("2024/03/05 09:07:03 ->[###ERROR###] ClientSocket::OnRecievedData 예외종류: System.InvalidOperationException: boom", text, StringComparison.Ordinal);
        Assert.Contains(" 상세설명: " + error.StackTrace, text, StringComparison.Ordinal);
        // The innermost frame is this method, so its line is known: "Ln:0" would mean no position was found.
        Assert.Matches(@" Ln:[1-9]\d* Col:\d+\r?\n$", text);
    }

    [Fact]
    public void Composite_formats_fill_their_arguments()
    {
        m_logger.PrintInformationLog("{0} joined from {1}", "alice", "127.0.0.1:5000");
        m_logger.PrintErrorLog("code {0}", 7);
        m_logger.PrintDebugLog("no args");

        Assert.Equal(
            ["2024/03/05 09:07:03 -> alice joined from 127.0.0.1:5000", "2024/03/05 09:07:03 ->[###ERROR###] code 7", "2024/03/05 09:07:03 ->[DEBUG] no args"],
            Lines(FileAt("20240305090703.log")));
    }

    [Fact]
    public void An_entry_not_meant_for_the_file_touches_no_file()
    {
        // The last argument keeps the entry away from the file. The flush before the check gives a
        // wrongly queued write time to show, and the missing folder proves that creating the
        // logger makes none either.
        m_logger.PrintLog(LOG_EVENT.LOG_ERROR, "nowhere", false);
        m_logger.PrintExceptionLog("nowhere", new InvalidOperationException(), false);
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(Directory.Exists(m_logPath));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_loses_the_entry_quietly()
    {
        // A plain file stands where a parent folder is needed, so creating the folder fails.
        string blocker = m_dir.File("a-file");
        File.WriteAllText(blocker, "x");
        m_logger.LogFilePath = blocker + Path.DirectorySeparatorChar + "log" + Path.DirectorySeparatorChar;

        m_logger.PrintLog(LOG_EVENT.LOG_ERROR, "lost");
        // Flush must still succeed, since a lost entry counts as dealt with. Flushing before each
        // change of path also makes the writer try each entry under the path meant for it.
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)));
        // A null character is refused as an invalid path, a different failure from the blocked
        // folder above.
        m_logger.LogFilePath = "bad\0path/";
        m_logger.PrintLog(LOG_EVENT.LOG_ERROR, "lost too");
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)));

        m_logger.LogFilePath = m_logPath;
        m_logger.PrintLog(LOG_EVENT.LOG_INFO, "back");
        // Only "back" is there: lost entries are not kept for a later try, and the failures do not
        // stop the writer.
        Assert.Equal(["2024/03/05 09:07:03 -> back"], Lines(FileAt("20240305090703.log")));
    }

    [Fact]
    public void A_new_folder_takes_the_next_entry_under_the_current_file_name()
    {
        m_logger.PrintLog(LOG_EVENT.LOG_INFO, "one");
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)));
        string other = Path.Combine(m_dir.Path, "other") + Path.DirectorySeparatorChar;
        // The minute tells the two possible names apart: a freshly made one would be
        // 20240305090803, but the current file name goes along to the new folder.
        m_clock.Advance(TimeSpan.FromMinutes(1));

        m_logger.LogFilePath = other;
        m_logger.PrintLog(LOG_EVENT.LOG_INFO, "two");
        Assert.True(m_logger.Flush(TimeSpan.FromSeconds(10)));

        Assert.True(File.Exists(other + "20240305090703.log"));
    }

    [Fact]
    public void Writers_on_many_threads_never_interleave_lines()
    {
        // The 800 lines of about 91 bytes come to some 73 KB and must all land in one file, so the
        // default length limit has to be larger than that.
        const int threads = 8, perThread = 100;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++)
                m_logger.PrintLog(LOG_EVENT.LOG_INFO, $"thread {t} line {i} " + new string('x', 50));
        });

        string[] lines = Lines(FileAt("20240305090703.log"));
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^(\uFEFF)?2024/03/05 09:07:03 -> thread \d line \d+ x{50}\r?$", l));
    }

    [Fact]
    public void Instance_is_one_object_even_when_first_asked_from_many_threads()
    {
        var seen = new TraceLogger[16];
        // Each thread stores what it got in its own slot, so a second instance made in a race
        // would show up as a different reference.
        Parallel.For(0, seen.Length, i => seen[i] = TraceLogger.Instance());
        Assert.All(seen, l => Assert.Same(TraceLogger.Instance(), l));
    }

    [Fact]
    public void Listeners_get_what_others_write_to_the_trace_output_in_the_order_added_but_not_the_loggers_own_entries()
    {
        var got = new List<string>();
        var listener = new TraceLogEventListener("test");
        listener.LogEventListener += m => got.Add("a:" + m);
        listener.LogEventListener += m => got.Add("b:" + m);
        Trace.Listeners.Add(listener);
        // Trace.Listeners is shared by the whole process, so the listener is removed even when the
        // test fails.
        try
        {
            m_logger.PrintLog(LOG_EVENT.LOG_INFO, "own entry");
            Trace.Write("hello");
            Trace.WriteLine("line");
        }
        finally
        {
            Trace.Listeners.Remove(listener);
        }

        // Both callbacks run for one message before the next, and WriteLine ends in a bare "\n".
        // The missing "own entry" shows that the logger does not write through Trace.
        Assert.Equal(["a:hello", "b:hello", "a:line\n", "b:line\n"], got);
    }

    [Fact]
    public void AddLogEventListener_hooks_the_callback_to_the_trace_output()
    {
        var got = new List<string>();
        // The test gets no listener object to remove later, so it notes the count and afterwards
        // takes off whatever was appended beyond it.
        int before = Trace.Listeners.Count;
        m_logger.AddLogEventListener(got.Add);
        try
        {
            Trace.Write("ping");
        }
        finally
        {
            while (Trace.Listeners.Count > before)
                Trace.Listeners.RemoveAt(Trace.Listeners.Count - 1);
        }
        Assert.Equal(["ping"], got);
    }
}
