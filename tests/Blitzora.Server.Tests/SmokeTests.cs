/*
 * Starts the embedded server on a fresh temporary directory and checks that it listens on the IPv4
 * loopback address.
 */
namespace Blitzora.Server.Tests;

public class SmokeTests
{
    [Fact]
    public async Task EmbeddedServerStartsOnLoopback()
    {
        await using var server = await BlitzoraServer.StartEmbeddedAsync(Path.Combine(Path.GetTempPath(), "blitzora-smoke-" + Guid.NewGuid()));
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
    }
}
