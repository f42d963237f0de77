using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Cluster;

public sealed class DatabaseTargetTests
{
    [Theory]
    [InlineData("postgresql://orvane:s3cret@db.example.org:6543/cards", "db.example.org", 6543, "cards", "orvane", "s3cret")]
    [InlineData("postgres://orvane@10.0.0.5/cards", "10.0.0.5", 5432, "cards", "orvane", null)]
    [InlineData("postgresql://orvane:p%40ss%2Fw%3Ard@db/cards", "db", 5432, "cards", "orvane", "p@ss/w:rd")]
    [InlineData("postgresql://orvane:x@[::1]:5433/cards", "::1", 5433, "cards", "orvane", "x")]
    [InlineData("Host=db;Port=5444;Database=cards;Username=orvane;Password=s3cret", "db", 5444, "cards", "orvane", "s3cret")]
    public void PostgreSQL_addresses_and_connection_strings_select_the_postgres_store(string value, string host, int port, string database, string user, string? password)
    {
        DatabaseTarget target = DatabaseTarget.Parse(value);

        Assert.True(target.IsPostgres);
        Assert.Equal((host, port, database, user, password), (target.Postgres!.Host, target.Postgres.Port, target.Postgres.Database, target.Postgres.Username, target.Postgres.Password));
        Assert.Equal($"postgresql://{user}@{host}:{port}/{database}", target.Describe());
        if (password is not null)
            Assert.DoesNotContain(password, target.Describe(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/var/lib/orvane/orvane.db")]
    [InlineData("orvane.db")]
    [InlineData("C:\\data\\Host=odd.db")]
    public void Anything_else_is_a_sqlite_file(string value)
    {
        DatabaseTarget target = DatabaseTarget.Parse(value);
        Assert.False(target.IsPostgres);
        Assert.Equal(value, target.SqlitePath);
    }

    [Theory]
    [InlineData("postgresql://orvane:s3cret@db", "names no database")]
    [InlineData("postgresql://orvane:s3cret@db:99999/cards", "is not a TCP port")]
    [InlineData("postgresql://orvane:s3cret@:5432/cards", "names no host")]
    [InlineData("postgresql://orvane:s3cret@db/cards?colour=blue", "'colour' is not a connection setting")]
    [InlineData("Host=db;Password=s3cret;Bogus Key=1", "not a valid Npgsql connection string")]
    [InlineData("  ", "names no database")]
    public void Malformed_values_are_refused_without_repeating_the_password(string value, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => DatabaseTarget.Parse(value));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", ex.Message, StringComparison.Ordinal);
    }
}
