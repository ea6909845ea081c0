using Blitzora.Server.Backend;
using Blitzora.Server.Game;
using Blitzora.Server.SocketIO;

namespace Blitzora.Server;

/// <summary>Builds the whole server (REST backend and game server in one host), standalone or embedded.</summary>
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

        builder.Services.AddBlitzoraBackend(builder.Configuration);
        builder.Services.AddSocketIOServer(builder.Configuration);
        builder.Services.AddGameServer(builder.Configuration);
        overrideServices?.Invoke(builder.Services);
        DescriptorGuard.Install(builder.Services);

        var app = builder.Build();
        try
        {
            app.UseWebSockets();
            app.MapBlitzoraBackend();
            app.MapSocketIOServer();
            app.MapGameServer();
        }
        catch
        {
            // Releases what was taken before the failure (the data folder's lock, the database).
            ((IDisposable)app).Dispose();
            throw;
        }
        return app;
    }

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
    public static async Task<EmbeddedServer> StartEmbeddedAsync(string? dataDirectory = null, IDictionary<string, string?>? settings = null)
    {
        var app = Build([], builder =>
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var values = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
            if (dataDirectory != null)
            {
                values["DataDirectory"] = dataDirectory;
            }
            builder.Configuration.AddInMemoryCollection(values);
        });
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
