using Blitzora.Platform.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>
/// The connector reaches our server whether the mode's address names the Socket.IO path (as "/game/modes" gives
/// it) or only the server, as older backends did, over both transports.
/// </summary>
[Collection(EngineCollection.Name)]
public class ConnectorAddressTests
{
    public static TheoryData<string, string, SocketIOTransport> Addresses()
    {
        var data = new TheoryData<string, string, SocketIOTransport>();
        foreach (var transport in new[] { SocketIOTransport.WebSocket, SocketIOTransport.Polling })
        {
            data.Add("/socket.io/", "/socket.io/", transport);
            data.Add("/socket.io/", "/socket.io", transport);
            data.Add("/socket.io/", "/", transport);
            data.Add("/game/", "/game/", transport);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public void ConnectsWithOrWithoutThePathInTheAddress(string serverPath, string addressPath, SocketIOTransport transport)
    {
        using var server = new OwnPeerServer(serverPath);
        var address = server.Uri.GetLeftPart(UriPartial.Authority) + addressPath;
        using var rig = new LoopbackRig(new Uri(address));
        rig.Connector.ConnectWith = transport;
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected to " + address);
        Assert.Equal(1, server.Count("connect"));
        Assert.Equal(["connect"], rig.Notes.Select(n => n.What));
    }
}
