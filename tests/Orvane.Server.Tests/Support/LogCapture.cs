/*
 * Points the shared trace logger at a temporary folder on construction and puts the former path
 * back on dispose. In between, reading flushes the logger and joins the folder's files in ordinal
 * name order, and counting searches that joined text.
 */
using System.Text;
using Quillon.Log;

namespace Orvane.Server.Tests.Support;

/// <summary>Points the process-wide trace logger at a fresh folder for the life of a test and reads back
/// what was written there.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly TempDirectory m_dir = new();
    private readonly string m_previous;

    public LogCapture()
    {
        m_previous = TraceLogger.Instance().LogFilePath;
        TraceLogger.Instance().LogFilePath = m_dir.Path + Path.DirectorySeparatorChar;
    }

    public string Text()
    {
        TraceLogger.Instance().Flush();
        var text = new StringBuilder();
        foreach (string file in Directory.GetFiles(m_dir.Path).Order(StringComparer.Ordinal))
        {
            // Sharing for read and write lets the open succeed while the logger still holds the
            // file for writing.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            text.Append(reader.ReadToEnd());
        }
        return text.ToString();
    }

    public int Count(string fragment)
    {
        string text = Text();
        int count = 0;
        // The search resumes after the whole match, so overlaps do not count: "aa" in "aaaa" gives
        // 2.
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    public void Dispose()
    {
        TraceLogger.Instance().LogFilePath = m_previous;
        m_dir.Dispose();
    }
}
