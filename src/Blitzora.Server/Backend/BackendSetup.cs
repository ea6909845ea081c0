using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Blitzora.Server.Backend;

public static class BackendSetup
{
    public static IServiceCollection AddBlitzoraBackend(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddBlitzoraStore();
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
        app.Services.GetRequiredService<BlitzoraStore>();
        app.Logger.LogInformation("BackendSetup - MapBlitzoraBackend() data={DataDirectory}", options.DataDirectory);

        app.MapUserRoutes();
        app.MapGameRoutes();
        app.MapProgressRoutes();
        app.MapConfigRoutes();
        app.MapConsentRoutes();
        app.MapAnalyticsRoutes();
        app.MapUploadRoutes();
        app.MapHouseAdRoutes();
        app.MapBugReportRoutes();
        app.MapWebPages();
        return app;
    }
}
