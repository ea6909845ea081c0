using Blitzora.Server.Backend;
using Blitzora.Server.Domain;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Blitzora.Server.Store;

public static class StoreSetup
{
    /// <summary>The store and the rules it applies; both the backend and a game server need them.</summary>
    public static IServiceCollection AddBlitzoraStore(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(BlitzoraStore)))
        {
            return services;
        }
        services.AddSingleton(sp => BackendOptions.Load(sp.GetRequiredService<IConfiguration>()));
        // Tests register their own clock before this runs.
        services.TryAddSingleton<IClock, SystemClock>();
        services.AddSingleton(sp => new Economy(sp.GetRequiredService<BackendOptions>().Economy));
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<BackendOptions>();
            return new Progression(options.LevelThresholds, options.EvolutionLevels);
        });
        services.AddSingleton(_ => new MissionCatalog());
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<BackendOptions>();
            return new GameModeCatalog(options.FrenzyPrice, options.ChaosPrice, options.PrivatePrice);
        });
        // The SQLite file of the data folder belongs to one process, which alone holds the rate limits and matches; a
        // PostgreSQL store is shared by design, and its processes share the data folder too.
        services.AddSingleton(sp => DataFolderLock.Acquire(sp.GetRequiredService<BackendOptions>().DataDirectory));
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<BackendOptions>();
            if (options.PostgreSql.Length == 0)
            {
                // Taken before the database is opened, and released after it is closed (singletons are disposed in reverse).
                sp.GetRequiredService<DataFolderLock>();
            }
            var (economy, progression, missions, modes) = (sp.GetRequiredService<Economy>(), sp.GetRequiredService<Progression>(),
                sp.GetRequiredService<MissionCatalog>(), sp.GetRequiredService<GameModeCatalog>());
            var (clock, logger) = (sp.GetRequiredService<IClock>(), sp.GetRequiredService<ILogger<BlitzoraStore>>());
            var store = options.PostgreSql.Length > 0
                ? BlitzoraStore.OpenPostgreSql(options.PostgreSql, economy, progression, missions, modes, clock, logger)
                : new BlitzoraStore(options.DatabasePath, economy, progression, missions, modes, clock, logger);
            store.AuthKeysPerUser = options.AuthKeysPerUser;
            store.AdRewardValidity = options.AdRewardValidity;
            store.AnalyticsMaxRows = options.AnalyticsMaxRows;
            store.AnalyticsMaxBytes = options.AnalyticsMaxTotalBytes;
            store.GameServerTimeout = options.GameServerTimeout;
            return store;
        });
        services.AddSingleton<IMatchStore>(sp => sp.GetRequiredService<BlitzoraStore>());
        services.AddHostedService<StoreWriteReporter>();
        return services;
    }
}
