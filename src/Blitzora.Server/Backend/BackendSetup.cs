namespace Blitzora.Server.Backend;

public static class BackendSetup
{
    public static IServiceCollection AddBlitzoraBackend(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapBlitzoraBackend(this WebApplication app) => app;
}
