namespace Blitzora.Server.Game;

public static class GameServerSetup
{
    public static IServiceCollection AddGameServer(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapGameServer(this WebApplication app) => app;
}
