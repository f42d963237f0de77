using System.Diagnostics;
using System.Text;
using Orvane.EndToEnd.Tests.Window;

namespace Orvane.EndToEnd.Tests.Play;

/// <summary>One run of the real program under a virtual display with a player script: its own working
/// directory and user data folder, screenshots kept under TestResults/e2e/NAME beside the test assembly.</summary>
public sealed class GameRun : IDisposable
{
    private GameRun(string name)
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("orvane-game-").FullName;
        Shots = Path.Combine(AppContext.BaseDirectory, "TestResults", "e2e", name);
        if (System.IO.Directory.Exists(Shots))
            System.IO.Directory.Delete(Shots, recursive: true);
        System.IO.Directory.CreateDirectory(Shots);
    }

    /// <summary>The program's working directory (where Setting.json is read).</summary>
    public string Directory { get; }

    /// <summary>The user's data folder (XDG_DATA_HOME): the embedded server's database goes below it.</summary>
    public string DataHome => Path.Combine(Directory, "user-data");

    public string DatabasePath => Path.Combine(DataHome, "Orvane", "orvane.db");

    public string Shots { get; }

    public static GameRun Create(string name) => new(name);

    public sealed record Outcome(DesktopProcess.Result Result, TimeSpan QuitToExit);

    /// <summary>Runs the program with the script and these arguments; measures how long it takes to end after
    /// the script's last step.</summary>
    public async Task<Outcome> RunAsync(PlayerScript script, TimeSpan gameTime, TimeSpan timeout, params string[] arguments)
    {
        ArgumentNullException.ThrowIfNull(script);
        string file = Path.Combine(Directory, "steps-" + script.LoginId + ".txt");
        await File.WriteAllTextAsync(file, script.Text(gameTime), Encoding.UTF8);
        Stopwatch? sinceQuit = null;
        DesktopProcess.Result result = await DesktopProcess.RunAsync(
            [.. arguments, "--script", file],
            timeout,
            Directory,
            async running =>
            {
                await running.WaitForLineAsync(l => l.Contains(PlayerScript.QuitLine, StringComparison.Ordinal), timeout);
                sinceQuit = Stopwatch.StartNew();
            },
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = DataHome });
        await File.WriteAllTextAsync(Path.Combine(Shots, "output.txt"), result.Output + "\n--- errors ---\n" + result.Errors, Encoding.UTF8);
        return new Outcome(result, sinceQuit?.Elapsed ?? TimeSpan.MaxValue);
    }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a process that is ending; the temp folder is cleaned up later.
        }
    }
}
