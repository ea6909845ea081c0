/*
 * Sends a WebSocket upgrade over a bare TCP connection and checks the status line that comes back.
 * The test runs each HTTP version against both server set-ups, chosen by the direct flag: 1.0 must
 * get 400 and 1.1 must get 101.
 */
using System.Net.Sockets;
using System.Text;
using Blitzora.Server.Tests.SocketIO;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>A WebSocket needs HTTP/1.1 or later: an HTTP/1.0 upgrade is refused on both of the server's paths.</summary>
public class WebSocketVersionTests
{
    /// <summary>
    /// The request is written by hand so that the version in its first line can be chosen freely.
    /// </summary>
    private static async Task<string> HandshakeAsync(Uri baseUri, string version)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseUri.Host, baseUri.Port);
        var stream = client.GetStream();
        var head = $"GET /socket.io/?EIO=4&transport=websocket {version}\r\nHost: {baseUri.Authority}\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
            + "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[256];
        // A server that never answers fails the test after ten seconds instead of hanging it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var read = await stream.ReadAsync(buffer, cts.Token);
        var answer = Encoding.ASCII.GetString(buffer, 0, read);
        return answer.Split("\r\n")[0];
    }

    [Theory]
    [InlineData(false, "HTTP/1.0", "400")]
    [InlineData(true, "HTTP/1.0", "400")]
    [InlineData(false, "HTTP/1.1", "101")]
    [InlineData(true, "HTTP/1.1", "101")]
    public async Task AnHttp10UpgradeIsRefused(bool direct, string version, string status)
    {
        await using var host = await TestHost.StartConformanceAsync(direct);
        var line = await HandshakeAsync(host.BaseUri, version);
        // The added space lets a status line match that ends right after its code.
        Assert.Contains(" " + status + " ", line + " ");
    }
}
