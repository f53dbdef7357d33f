/*
 * Decides, while xUnit discovers tests, whether a StoreFact runs or is reported as skipped. The
 * marker is looked up on the class the test is discovered for, so one inherited method can be
 * skipped in a PostgreSQL subclass and still run in a SQLite one.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace NearMiss.Cloud.Tests.Support;

public sealed class StoreFactDiscoverer : FactDiscoverer
{
    public StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : base(diagnosticMessageSink) { }

    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var needsPostgres = testMethod.TestClass.Class.GetCustomAttributes(typeof(PostgresStoreAttribute)).Any();
        if (needsPostgres && !PostgresEnvironment.IsConfigured)
        {
            return new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, PostgresEnvironment.SkipReason);
        }
        return base.CreateTestCase(discoveryOptions, testMethod, factAttribute);
    }
}
