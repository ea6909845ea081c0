using Blitzora.Server.Backend;
using Blitzora.Server.Game;
using Blitzora.Server.SocketIO;
using Blitzora.Server.Store;

namespace Blitzora.Server;

/// <summary>
/// Builds the server, standalone or embedded: the REST backend and the game server in one host by default, or one
/// of them alone (the setting "Role": all, backend or game) on a store that several processes share.
/// </summary>
public static class BlitzoraServer
{
    /// <param name="overrideServices">Runs after the standard registrations, so it can replace them (tests).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null, Action<IServiceCollection>? overrideServices = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            ConnectionBudget.Apply(k, builder.Configuration);
        });
        configure?.Invoke(builder);

        var role = ParseRole(builder.Configuration["Role"]);
        var backend = role is ServerRole.All or ServerRole.Backend;
        var game = role is ServerRole.All or ServerRole.Game;
        builder.Services.AddSingleton(new ServerRoleSetting(role));
        builder.Services.AddBlitzoraStore();
        if (backend)
        {
            builder.Services.AddBlitzoraBackend(builder.Configuration);
        }
        if (role == ServerRole.Backend)
        {
            builder.Services.AddHostedService<GameServerSweeper>();
        }
        if (game)
        {
            builder.Services.AddSocketIOServer(builder.Configuration);
            builder.Services.AddGameServer(builder.Configuration);
        }
        if (role == ServerRole.Game)
        {
            builder.Services.AddSingleton<GameServerPresence>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<GameServerPresence>());
        }
        overrideServices?.Invoke(builder.Services);
        DescriptorGuard.Install(builder.Services);

        var app = builder.Build();
        try
        {
            app.UseWebSockets();
            if (backend)
            {
                app.MapBlitzoraBackend();
            }
            else
            {
                // Open (and migrate) the database at start, not on the first connection.
                app.Services.GetRequiredService<BlitzoraStore>();
            }
            if (game)
            {
                app.MapSocketIOServer();
                app.MapGameServer();
            }
            if (role == ServerRole.All)
            {
                // The last run's rooms lived in this process and ended with it (closed with the game, or killed).
                app.Services.GetRequiredService<BlitzoraStore>().RefundUnfinishedOfLastRunAsync().GetAwaiter().GetResult();
            }
        }
        catch
        {
            // Releases what was taken before the failure (the data folder's lock, the database).
            ((IDisposable)app).Dispose();
            throw;
        }
        app.Logger.LogInformation("BlitzoraServer - Build() role={Role}", role.ToString().ToLowerInvariant());
        return app;
    }

    public static ServerRole ParseRole(string? text) => (text ?? "").Trim().ToLowerInvariant() switch
    {
        "" or "all" => ServerRole.All,
        "backend" => ServerRole.Backend,
        "game" => ServerRole.Game,
        _ => throw new InvalidOperationException($"The setting Role is '{text}': use backend, game or all."),
    };

    public static async Task RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (DataFolderException ex)
        {
            // One line for the operator, not a trace: the folder or file named is what needs looking at.
            await Console.Error.WriteLineAsync("Blitzora server not started: " + ex.Message);
            Environment.ExitCode = 1;
            return;
        }
        await app.RunAsync();
    }

    /// <summary>
    /// Starts the server in-process on 127.0.0.1 with a free port. Dispose the result to stop it.
    /// </summary>
    /// <param name="overrideServices">Runs after the standard registrations, so it can replace them (tests).</param>
    public static async Task<EmbeddedServer> StartEmbeddedAsync(string? dataDirectory = null, IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? overrideServices = null)
    {
        var app = Build([], builder =>
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
            var values = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
            if (dataDirectory != null)
            {
                values["DataDirectory"] = dataDirectory;
            }
            builder.Configuration.AddInMemoryCollection(values);
        }, overrideServices);
        await app.StartAsync();
        var address = app.Urls.First(u => u.StartsWith("http://", StringComparison.Ordinal));
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"));
    }
}

public sealed class EmbeddedServer(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    public Uri BaseAddress { get; } = baseAddress;
    public WebApplication App { get; } = app;
    public IServiceProvider Services => App.Services;

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
