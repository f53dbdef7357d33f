namespace NearMiss.Cloud.Tests.Support;

/// <summary>Marks a test class whose <see cref="StoreFactAttribute"/> tests run against PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PostgresStoreAttribute : Attribute;
