/*
 * Starts a server in each of four ways, two through the test host and two embedded, with the
 * raw-socket setting left alone or turned on. One theory then asks the same of each: whether the
 * takeover service is registered, what the option reads, and whether the 101 answer lacks a Date
 * header. The flag in each row both applies the setting and predicts the outcome.
 */
using Blitzora.Server.SocketIO;
using Blitzora.Server.SocketIO.EngineIO;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>
/// The raw-socket path is off unless its setting turns it on, and its connection middleware exists only then. Kestrel's
/// 101 carries a Date header and the direct one does not.
/// </summary>
public sealed class DirectWebSocketSettingTests
{
    public static TheoryData<string, bool> Hosts() => new()
    {
        { "default", false },
        { "DirectWebSocket on", true },
        { "embedded server", false },
        { "embedded server, SocketIO:DirectWebSocket=true", true },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task FreshWebSocketsAreServedDirectlyOnlyWhenTurnedOn(string kind, bool direct)
    {
        IAsyncDisposable owner;
        IServiceProvider services;
        int port;
        string? data = null;
        // The prefix of the row's name picks the start path: "embedded" rows pass the setting as a
        // configuration key, the others set the option in code.
        if (kind.StartsWith("embedded", StringComparison.Ordinal))
        {
            data = Path.Combine(Path.GetTempPath(), "blitzora-sio-" + Guid.NewGuid().ToString("N"));
            var settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" };
            if (direct)
            {
                settings["SocketIO:DirectWebSocket"] = "true";
            }
            var embedded = await BlitzoraServer.StartEmbeddedAsync(data, settings);
            (owner, services, port) = (embedded, embedded.Services, embedded.BaseAddress.Port);
        }
        else
        {
            var host = await TestHost.StartAsync(_ => { }, o =>
            {
                if (direct)
                {
                    o.DirectWebSocket = true;
                }
            });
            (owner, services, port) = (host, host.App.Services, host.BaseUri.Port);
        }
        try
        {
            // GetService gives null for an unregistered type, so the absence can be asserted
            // without an exception.
            Assert.Equal(direct, services.GetService<WebSocketTakeover>() != null);
            Assert.Equal(direct, services.GetRequiredService<SocketIOServer>().Options.DirectWebSocket);
            using var raw = await RawTcp.ConnectAsync(port);
            await raw.WriteAsync(RawTcp.Handshake());
            var head = await raw.ReadHeadAsync();
            Assert.StartsWith("HTTP/1.1 101", head);
            Assert.Equal(!direct, head!.Contains("\r\nDate: ", StringComparison.Ordinal));
        }
        finally
        {
            // Stopping comes before deleting, since a running server may still hold files in its
            // data directory. Only embedded rows have one.
            await owner.DisposeAsync();
            if (data != null)
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
