using Blitzora.Server.SocketIO.EngineIO;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Blitzora.Server.SocketIO;

public static class SocketIOSetup
{
    /// <summary>Registers the <see cref="SocketIOServer"/> singleton with its settings from the section "SocketIO".</summary>
    public static IServiceCollection AddSocketIOServer(this IServiceCollection services, IConfiguration configuration)
    {
        var options = new SocketIOServerOptions();
        configuration.GetSection("SocketIO").Bind(options);
        return services.AddSocketIOServer(options);
    }

    /// <summary>
    /// Registers the <see cref="SocketIOServer"/> singleton with these settings and, only when
    /// <see cref="SocketIOServerOptions.DirectWebSocket"/> is on, the Kestrel connection middleware that serves its new
    /// WebSocket connections directly. The middleware is set through Kestrel's endpoint defaults: a host that sets its
    /// own must call <c>listenOptions.Use(next => c => takeover.OnConnectionAsync(c, next))</c> there.
    /// </summary>
    public static IServiceCollection AddSocketIOServer(this IServiceCollection services, SocketIOServerOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<SocketIOServer>();
        if (options.DirectWebSocket)
        {
            AddWebSocketTakeover(services);
        }
        return services;
    }

    internal static void AddWebSocketTakeover(IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(WebSocketTakeover)))
        {
            return;
        }
        services.AddSingleton<WebSocketTakeover>();
        services.AddOptions<KestrelServerOptions>().Configure<WebSocketTakeover>((kestrel, takeover) =>
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => takeover.OnConnectionAsync(connection, next))));
    }

    /// <summary>
    /// Serves the endpoint at the configured path and closes every connection when the host stops.
    /// Call after UseWebSockets.
    /// </summary>
    public static WebApplication MapSocketIOServer(this WebApplication app)
    {
        var server = app.Services.GetRequiredService<SocketIOServer>();
        app.Map(server.Options.Path.TrimEnd('/'), branch => branch.Run(server.HandleAsync));
        app.Services.GetService<WebSocketTakeover>()?.Add(server.Options.Path, server.Engine);
        app.Lifetime.ApplicationStopping.Register(server.Shutdown);
        return app;
    }
}
