using Xunit.Sdk;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>
/// A test of the suite that every store passes. Written once in a base class; in a class marked
/// <see cref="PostgresStoreAttribute"/> it reports itself skipped, with the reason, when no PostgreSQL server is set.
/// </summary>
[XunitTestCaseDiscoverer("NearMiss.Cloud.Tests.Support.StoreFactDiscoverer", "NearMiss.Cloud.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;
