/*
 * Decides, while xUnit collects the tests, whether a store test is run or reported as skipped. The
 * test class is checked for the PostgreSQL marker interface, and a null reason means the test
 * runs.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Orvane.Server.Tests.Cluster;

/// <summary>Finds <see cref="StoreFactAttribute"/> tests, skipping those of PostgreSQL classes where
/// PostgreSQL is missing.</summary>
public sealed class StoreFactDiscoverer : IXunitTestCaseDiscoverer
{
    private readonly IMessageSink _sink;

    public StoreFactDiscoverer(IMessageSink diagnosticMessageSink)
    {
        _sink = diagnosticMessageSink;
    }

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        Type type = testMethod.TestClass.Class.ToRuntimeType();
        // An inherited test is judged by the concrete class it runs in, and a class without the
        // interface runs whatever the state of PostgreSQL.
        string? skip = typeof(INeedsPostgres).IsAssignableFrom(type) ? PostgresCluster.SkipReason : null;
        TestMethodDisplay display = discoveryOptions.MethodDisplayOrDefault();
        TestMethodDisplayOptions options = discoveryOptions.MethodDisplayOptionsOrDefault();
        yield return skip is null
            ? new XunitTestCase(_sink, display, options, testMethod)
            : new XunitSkippedDataRowTestCase(_sink, display, options, testMethod, skip);
    }
}
