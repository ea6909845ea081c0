/*
 * Registers the backend's singletons in the service container and, once the application is built,
 * opens the store and maps the HTTP routes. AddBlitzoraBackend mostly records factories, so no
 * options are loaded, no folder is locked and no database is opened until something resolves them.
 * MapBlitzoraBackend triggers that by asking for BlitzoraStore, whose factory pulls in the
 * options, the folder lock, the catalogs and the clock. It therefore needs an application built
 * from services that went through AddBlitzoraBackend.
 */
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Blitzora.Server.Backend;

public static class BackendSetup
{
    public static IServiceCollection AddBlitzoraBackend(this IServiceCollection services, IConfiguration configuration)
    {
        // Loaded on first resolve, from the IConfiguration the container holds by then, so
        // settings added after this registration still count.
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
        services.AddSingleton(sp => DataFolderLock.Acquire(sp.GetRequiredService<BackendOptions>().DataDirectory));
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<BackendOptions>();
            // Taken before the database is opened, and released after it is closed (singletons are disposed in reverse).
            sp.GetRequiredService<DataFolderLock>();
            return new BlitzoraStore(options.DatabasePath, sp.GetRequiredService<Economy>(), sp.GetRequiredService<Progression>(),
                sp.GetRequiredService<MissionCatalog>(), sp.GetRequiredService<GameModeCatalog>(), sp.GetRequiredService<IClock>(),
                sp.GetRequiredService<ILogger<BlitzoraStore>>())
            {
                AuthKeysPerUser = options.AuthKeysPerUser,
                AdRewardValidity = options.AdRewardValidity,
                AnalyticsMaxRows = options.AnalyticsMaxRows,
                AnalyticsMaxBytes = options.AnalyticsMaxTotalBytes,
            };
        });
        // Hands out the same BlitzoraStore instance under its interface. Registering the type a
        // second time would build another store on the same database.
        services.AddSingleton<IMatchStore>(sp => sp.GetRequiredService<BlitzoraStore>());
        services.AddSingleton<RateLimits>();
        services.AddSingleton<RemoteConfigValues>();
        services.AddSingleton<WebContent>();
        services.AddSingleton<UploadStore>();
        return services;
    }

    public static WebApplication MapBlitzoraBackend(this WebApplication app)
    {
        // Open (and migrate) the database at start, not on the first request.
        var options = app.Services.GetRequiredService<BackendOptions>();
        // The instance is not kept: resolving it runs the factory, and an exception there ends
        // this method before any route is mapped.
        app.Services.GetRequiredService<BlitzoraStore>();
        app.Logger.LogInformation("BackendSetup - MapBlitzoraBackend() data={DataDirectory}", options.DataDirectory);

        app.MapUserRoutes();
        app.MapGameRoutes();
        app.MapConfigRoutes();
        app.MapConsentRoutes();
        app.MapAnalyticsRoutes();
        app.MapUploadRoutes();
        app.MapWebPages();
        return app;
    }
}
