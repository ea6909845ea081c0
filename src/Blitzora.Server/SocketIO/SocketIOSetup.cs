namespace Blitzora.Server.SocketIO;

public static class SocketIOSetup
{
    public static IServiceCollection AddSocketIOServer(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapSocketIOServer(this WebApplication app) => app;
}

public static class ConformanceHost
{
    public static Task RunAsync(string[] args) => Task.CompletedTask;
}
