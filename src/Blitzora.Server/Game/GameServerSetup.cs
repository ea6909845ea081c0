/*
 * Wires the match engine into the host in two steps: AddGameServer registers settings, clock,
 * transport, content and the server as singletons, and MapGameServer later connects the Socket.IO
 * transport to that server. An IMatchStore is not registered here: it has to come from elsewhere,
 * because GameContext requires it and MapGameServer serves no matches without it.
 */
using Blitzora.Server.Store;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Blitzora.Server.Game;

public static class GameServerSetup
{
    public static IServiceCollection AddGameServer(this IServiceCollection services, IConfiguration configuration)
    {
        var settings = new GameSettings();
        // Binding happens once, at registration; the factories below all capture this same
        // instance.
        configuration.GetSection("Game").Bind(settings);
        services.AddSingleton(settings);
        services.TryAddSingleton<SocketIOGameTransport>();
        // Both registrations resolve to one object, so the transport attached in MapGameServer is
        // also the one the rules send through. TryAdd keeps a transport registered earlier.
        services.TryAddSingleton<IGameTransport>(sp => sp.GetRequiredService<SocketIOGameTransport>());
        // Only "manual", in any letter case, selects the manual clock; other values give the
        // system clock.
        services.AddSingleton<IGameClock>(_ => string.Equals(settings.Clock, "manual", StringComparison.OrdinalIgnoreCase)
            ? new ManualGameClock()
            : new SystemGameClock());
        // The factory runs on first resolution, so the question files are read then and not during
        // registration.
        services.AddSingleton(sp =>
        {
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Blitzora.Server.Game.QuestionBank");
            return QuestionBank.Load(Path.Combine(ContentDirectory(settings), "questions"), logger);
        });
        services.AddSingleton(sp =>
        {
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Blitzora.Server.Game.ChatCatalog");
            return ChatCatalog.Load(Path.Combine(ContentDirectory(settings), "chat-messages.json"), logger);
        });
        services.AddSingleton(sp => new GameContext(
            settings,
            sp.GetRequiredService<IGameClock>(),
            sp.GetRequiredService<IGameTransport>(),
            sp.GetRequiredService<IMatchStore>(),
            sp.GetRequiredService<QuestionBank>(),
            sp.GetRequiredService<ChatCatalog>(),
            sp.GetRequiredService<ILogger<GameServer>>()));
        services.AddSingleton<GameServer>();
        // Forwards to the GameServer singleton so that code checks see the rooms actually being
        // played.
        services.AddSingleton<IPrivateRoomDirectory>(sp => sp.GetRequiredService<GameServer>());
        services.AddHostedService<RoomTimerReporter>();
        return services;
    }

    /// <summary>Serves the match on the Socket.IO root namespace. Call after MapSocketIOServer.</summary>
    public static WebApplication MapGameServer(this WebApplication app)
    {
        // GetService returns null where GetRequiredService would throw, so a host without a store
        // still starts and only logs the error.
        var store = app.Services.GetService<IMatchStore>();
        if (store == null)
        {
            app.Logger.LogError("GameServerSetup - MapGameServer() no account store registered: matches are not served");
            return app;
        }
        var transport = app.Services.GetRequiredService<SocketIOGameTransport>();
        transport.Attach(app.Services.GetRequiredService<GameServer>(), store);
        return app;
    }

    public static string ContentDirectory(GameSettings settings) =>
        string.IsNullOrWhiteSpace(settings.ContentDirectory) ? Path.Combine(AppContext.BaseDirectory, "content") : settings.ContentDirectory;
}
