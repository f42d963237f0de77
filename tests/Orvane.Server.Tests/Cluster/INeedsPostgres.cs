namespace Orvane.Server.Tests.Cluster;

/// <summary>Marks a test class whose store tests run against PostgreSQL.</summary>
public interface INeedsPostgres
{
}
