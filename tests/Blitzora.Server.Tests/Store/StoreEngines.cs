namespace Blitzora.Server.Tests.Store;

/// <summary>The engines a store test runs on: <c>[InlineData(StoreEngines.Sqlite)]</c> and <c>[PostgreSqlData]</c>.</summary>
public static class StoreEngines
{
    public const string Sqlite = "sqlite";
    public const string PostgreSql = "postgresql";
}
