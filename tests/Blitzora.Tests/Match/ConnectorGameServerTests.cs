/*
 * Starts the embedded game server on a fresh data directory and drives the client connector
 * against it over a real connection. An unknown auth key must be refused first; then the key of a
 * guest login must connect, send a join and get back a joinGame event that lists the player.
 */
using Blitzora.Server;
using Blitzora.Server.Store;
using Hurrah;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.Match;

/// <summary>The connector against the whole game server: accounts, auth key, join.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConnectorGameServerTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so no accounts carry over from another
    /// run.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "blitzora-connector-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has ended and its server is disposed. A directory that is missing
    /// or still locked raises an IOException, which must not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task ASignedInPlayerJoinsAPublicRoomAndAnUnknownKeyIsRefused()
    {
        await using var server = await BlitzoraServer.StartEmbeddedAsync(dataDirectory);
        var login = await server.Services.GetRequiredService<BlitzoraStore>().LoginGuestAsync("device-1", null, "en", "FR");
        var userId = login.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var uri = new Uri(server.BaseAddress, "socket.io/");

        // This rig is disposed before the next one is built, because both set the static
        // AuthKeyProvider and reset the game statics.
        using (var refused = new LoopbackRig(uri, authKey: "not-a-key"))
        {
            refused.Connector.Init(null);
            Assert.True(refused.Pump(() => refused.CountNotes("failed") >= 1), "refused");
            Assert.Equal("failed:AUTH_FAILED", refused.Notes[0].What);
            Assert.False(refused.Connector.IsConnected());
        }

        using var rig = new LoopbackRig(uri, authKey: login.AuthKey);
        JoinGame_SC? joined = null;
        rig.Connector.AddEventListener<JoinGame_SC>("joinGame", r => joined = (JoinGame_SC)r!);
        // The join is sent from the connect listener, since an event emitted before the connection
        // is up does not reach the server.
        rig.Connector.OnConnect.AddListener(() => rig.Connector.EmitEvent("join", new JoinData_CS
        {
            id = userId,
            modeId = "1",
            playerData = new PlayerData_CS { id = userId, pseudo = "Tester", avatar = "40|", evol = 0, version = "0.1.0", platform = "Android", rating = 0 },
            rejoin = false,
            remoteConfigs = "{}",
            gameCode = null,
        }));
        rig.Connector.Init(null);
        Assert.True(rig.Pump(() => joined != null, 15), "joinGame");

        Assert.Contains(joined!.players!, p => p.id == userId && p.pseudo == "Tester");
        Assert.True(joined.config!.MAX_PLAYERS >= joined.config.MIN_PLAYERS && joined.config.MIN_PLAYERS > 0);
        Assert.False(string.IsNullOrEmpty(joined.gameId));
    }
}
