namespace Blitzora.Server.Tests.Store;

/// <summary>A test that needs the PostgreSQL cluster; skipped, with the reason, where PostgreSQL is not installed.</summary>
public sealed class PostgreSqlFactAttribute : FactAttribute
{
    public PostgreSqlFactAttribute()
    {
        Skip = PostgreSqlCluster.MissingReason!;
    }
}
