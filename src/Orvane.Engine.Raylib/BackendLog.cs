namespace Orvane.Engine.Raylib;

/// <summary>Where the backend reports what it notices (fallback font, no sound device, a failed frame).</summary>
public sealed class BackendLog(Action<string> info, Action<string> warning)
{
    public static BackendLog Console { get; } = new(
        m => System.Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [window] {m}"),
        m => System.Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [window] warning: {m}"));

    public void Info(string message) => info(message);

    public void Warning(string message) => warning(message);
}
