using System.Globalization;
using Npgsql;

namespace Orvane.Server.Store;

/// <summary>
/// What <c>--db</c> names: a PostgreSQL database (<c>postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE</c>
/// or an Npgsql connection string beginning <c>Host=</c>), or else the path of a SQLite file.
/// </summary>
public sealed class DatabaseTarget
{
    private DatabaseTarget(string? sqlitePath, NpgsqlConnectionStringBuilder? postgres)
    {
        SqlitePath = sqlitePath;
        Postgres = postgres;
    }

    /// <summary>The SQLite file, or null for PostgreSQL.</summary>
    public string? SqlitePath { get; }

    /// <summary>The PostgreSQL connection settings, or null for SQLite.</summary>
    public NpgsqlConnectionStringBuilder? Postgres { get; }

    public bool IsPostgres => Postgres is not null;

    /// <summary>Reads a <c>--db</c> value. Throws <see cref="FormatException"/> with a message that never
    /// repeats the password.</summary>
    public static DatabaseTarget Parse(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        string text = value.Trim();
        if (text.Length == 0)
            throw new FormatException("--db: an empty value names no database.");
        if (text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase))
            return new DatabaseTarget(null, FromUrl(text));
        if (text.StartsWith("Host=", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var builder = new NpgsqlConnectionStringBuilder(text);
                if (string.IsNullOrEmpty(builder.Host))
                    throw new FormatException("--db: the connection string names no host.");
                return new DatabaseTarget(null, builder);
            }
            catch (ArgumentException)
            {
                // The library's message may quote the text, password included.
                throw new FormatException("--db: not a valid Npgsql connection string (keywords such as Host=…;Database=…;Username=…).");
            }
        }
        return new DatabaseTarget(value, null);
    }

    /// <summary>The target for log lines and messages: the file path, or
    /// <c>postgresql://USER@HOST:PORT/DATABASE</c> without the password.</summary>
    public string Describe() => Postgres is null ? SqlitePath! : Describe(Postgres);

    /// <summary>The PostgreSQL database as <c>postgresql://USER@HOST:PORT/DATABASE</c>, without the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder postgres)
    {
        ArgumentNullException.ThrowIfNull(postgres);
        string user = string.IsNullOrEmpty(postgres.Username) ? string.Empty : postgres.Username + "@";
        return string.Format(CultureInfo.InvariantCulture, "postgresql://{0}{1}:{2}/{3}", user, postgres.Host, postgres.Port, postgres.Database);
    }

    public override string ToString() => Describe();

    private static NpgsqlConnectionStringBuilder FromUrl(string text)
    {
        const string form = "postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE";
        int schemeEnd = text.IndexOf("://", StringComparison.Ordinal) + 3;
        string rest = text[schemeEnd..];
        int query = rest.IndexOf('?', StringComparison.Ordinal);
        string? options = query >= 0 ? rest[(query + 1)..] : null;
        if (query >= 0)
            rest = rest[..query];

        // The password may itself hold '@' or '/' only percent-encoded, so the last '@' ends the user part.
        int at = rest.LastIndexOf('@');
        string userInfo = at >= 0 ? rest[..at] : string.Empty;
        string hostPart = at >= 0 ? rest[(at + 1)..] : rest;
        int slash = hostPart.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || slash == hostPart.Length - 1)
            throw new FormatException($"--db: the address names no database; the form is {form}.");
        string database = Uri.UnescapeDataString(hostPart[(slash + 1)..]);
        string hostPort = hostPart[..slash];

        string host;
        int port = 5432;
        int colon = hostPort.LastIndexOf(':');
        if (hostPort.StartsWith('['))
        {
            int close = hostPort.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
                throw new FormatException($"--db: the host is not closed by ']'; the form is {form}.");
            host = hostPort[1..close];
            colon = hostPort.IndexOf(':', close);
        }
        else
        {
            host = colon >= 0 ? hostPort[..colon] : hostPort;
        }
        if (colon >= 0)
        {
            string portText = hostPort[(colon + 1)..];
            if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                throw new FormatException($"--db: '{portText}' is not a TCP port; the form is {form}.");
        }
        if (host.Length == 0)
            throw new FormatException($"--db: the address names no host; the form is {form}.");

        var builder = new NpgsqlConnectionStringBuilder { Host = Uri.UnescapeDataString(host), Port = port, Database = database };
        if (userInfo.Length > 0)
        {
            int split = userInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(split >= 0 ? userInfo[..split] : userInfo);
            if (split >= 0)
                builder.Password = Uri.UnescapeDataString(userInfo[(split + 1)..]);
        }
        if (options is not null)
            ApplyOptions(builder, options);
        return builder;
    }

    /// <summary>Takes the address's <c>?sslmode=…</c> and the like as connection string keywords.</summary>
    private static void ApplyOptions(NpgsqlConnectionStringBuilder builder, string options)
    {
        foreach (string pair in options.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = Uri.UnescapeDataString(eq >= 0 ? pair[..eq] : pair);
            string val = eq >= 0 ? Uri.UnescapeDataString(pair[(eq + 1)..]) : string.Empty;
            try
            {
                builder[key] = val;
            }
            catch (ArgumentException)
            {
                throw new FormatException($"--db: '{key}' is not a connection setting PostgreSQL knows.");
            }
        }
    }
}
