using System.Reflection;
using Xunit.Sdk;

namespace Blitzora.Server.Tests.Store;

/// <summary>The "postgresql" row of a store theory; skipped, with the reason, where PostgreSQL is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgreSqlDataAttribute : DataAttribute
{
    public PostgreSqlDataAttribute()
    {
        Skip = PostgreSqlCluster.MissingReason!;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreEngines.PostgreSql]];
}
