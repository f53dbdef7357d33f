/*
 * Names the store that a fixture asks its test host for.
 */
namespace NearMiss.Cloud.Tests.Support;

public enum StoreKind
{
    Sqlite,
    Postgres,
}
