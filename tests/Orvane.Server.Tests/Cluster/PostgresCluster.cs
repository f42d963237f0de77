using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Orvane.Server.Tests.Cluster;

/// <summary>
/// The PostgreSQL server the tests use: the one named by <c>ORVANE_TEST_POSTGRES</c> (an Npgsql
/// connection string of a superuser, as <c>.ci/run</c> exports it), or else a throwaway cluster this
/// test run starts from the PostgreSQL binaries on the machine and stops when the run ends. Each
/// caller gets a database of its own.
/// </summary>
public static class PostgresCluster
{
    public const string ServerVariable = "ORVANE_TEST_POSTGRES";

    private const string FolderPrefix = "orvane-pg-";

    private static readonly Lazy<NpgsqlConnectionStringBuilder> Server = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? s_folder;
    private static string? s_binaries;

    /// <summary>Why tests that need PostgreSQL cannot run here, or null when they can. Under CI=true the
    /// tests are never skipped: they run and fail with this reason instead.</summary>
    public static string? SkipReason { get; } = FindSkipReason();

    private static string? FindSkipReason()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerVariable)))
            return null;
        if (FindBinaries() is null)
        {
            string reason = $"needs PostgreSQL: no initdb and pg_ctl in /usr/lib/postgresql/*/bin or on PATH, and {ServerVariable} names no server " +
                "(install the Debian package postgresql, or run bash .ci/run, which starts one)";
            return IsCi ? null : reason;
        }
        return null;
    }

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Creates an empty database and returns a connection string for it.</summary>
    public static NpgsqlConnectionStringBuilder CreateDatabase()
    {
        var admin = Server.Value;
        string name = "orvane_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            connection.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = name, Pooling = true };
    }

    /// <summary>Drops a database made by <see cref="CreateDatabase"/>, closing what is still connected.</summary>
    public static void DropDatabase(NpgsqlConnectionStringBuilder database)
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(Server.Value.ConnectionString);
        connection.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database.Database} WITH (FORCE);", connection);
        cmd.ExecuteNonQuery();
    }

    private static NpgsqlConnectionStringBuilder Start()
    {
        string? given = Environment.GetEnvironmentVariable(ServerVariable);
        if (!string.IsNullOrWhiteSpace(given))
            return new NpgsqlConnectionStringBuilder(given) { Database = "postgres", Pooling = false };
        string binaries = FindBinaries() ?? throw new InvalidOperationException(
            $"CI=true but PostgreSQL is missing: no initdb and pg_ctl in /usr/lib/postgresql/*/bin or on PATH, and {ServerVariable} is not set.");

        s_binaries = binaries;
        RemoveStaleClusters();
        s_folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(s_folder);
        bool asRoot = Environment.UserName == "root";
        if (asRoot)
            Run("chown", "postgres", s_folder);
        int port = FreePort();
        string data = Path.Combine(s_folder, "data");
        RunAsOwner(asRoot, Path.Combine(binaries, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
        RunAsOwner(asRoot, Path.Combine(binaries, "pg_ctl"), "-D", data, "-l", Path.Combine(s_folder, "log"), "-w", "-o",
            $"-p {port} -k {s_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(asRoot, data);
        return new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "postgres", Database = "postgres", Pooling = false };
    }

    private static void Stop(bool asRoot, string data)
    {
        try
        {
            RunAsOwner(asRoot, Path.Combine(s_binaries!, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "stop");
            Directory.Delete(s_folder!, recursive: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
        }
    }

    /// <summary>
    /// Removes the folders of clusters earlier runs left behind: a test host may be ended before its exit
    /// handler has removed its folder. A folder counts as stale when its cluster is stopped (no
    /// postmaster.pid) and it is older than any run that may still be starting its own.
    /// </summary>
    private static void RemoveStaleClusters()
    {
        DateTime cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(30);
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                if (!File.Exists(Path.Combine(folder, "data", "postmaster.pid")) && Directory.GetCreationTimeUtc(folder) < cutoff
                    && Directory.GetLastWriteTimeUtc(folder) < cutoff)
                    Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static string? FindBinaries()
    {
        var candidates = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // initdb refuses to run as root, so as root the cluster belongs to the postgres user.
    private static void RunAsOwner(bool asRoot, string program, params string[] args)
    {
        if (asRoot)
            Run("runuser", ["-u", "postgres", "--", program, .. args]);
        else
            Run(program, args);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within 60 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{error.Result}");
    }
}
