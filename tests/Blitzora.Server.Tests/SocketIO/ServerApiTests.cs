/*
 * Checks the server API from both ends: hooks, sockets and rooms are driven through the host's
 * server object while a raw WebSocket client sees the exact packets. Calls that wait for a client
 * are started first and awaited only after the client has read or answered, since awaiting them at
 * once would leave nobody to reply. Tests that depend on timing either hold the server at a known
 * point with task completion sources or lengthen the heartbeat so that it cannot interfere.
 */
using System.Text.Json;
using Blitzora.Server.SocketIO;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>Server-side API behaviour that the protocol tests do not reach.</summary>
public sealed class ServerApiTests
{
    [Fact]
    public async Task SocketAcceptedWhileItsConnectionClosedStillGetsItsDisconnect()
    {
        // Asynchronous continuations keep the test's code from running inline on the server thread
        // that completes the source, in the middle of the hook.
        var entered = new TaskCompletionSource<SocketIOSocket>(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var disconnected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The hook reports its socket and then blocks until the test releases it, which holds the
        // connect half done while the connection dies.
        await using var host = await TestHost.StartAsync(server => server.Root.ConnectionHook = async (socket, _) =>
        {
            socket.Disconnected += (_, reason) => disconnected.TrySetResult(reason);
            entered.TrySetResult(socket);
            await release.Task;
            return SocketIOConnectResult.Accept;
        });
        var (ws, _) = await RawWebSocket.OpenAsync(host);
        // "40" asks to join the root namespace. No answer is awaited, as none can come before the
        // hook returns.
        await ws.SendAsync("40");
        var socket = await entered.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // While the hook runs nothing of this connection is read, so it ends by ping time-out.
        await ws.DisposeAsync();
        await WaitUntil(() => socket.ConnectionClosed);

        // The hook now accepts a socket whose connection is already closed. The socket must still
        // raise Disconnected and must not stay in the namespace.
        release.SetResult();
        await disconnected.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(0, host.Server.Root.SocketCount);
        Assert.False(socket.Connected);
    }

    [Fact]
    public async Task FailingHookRefusesAndFailingHandlerKeepsConnection()
    {
        await using var host = await TestHost.StartAsync(server =>
        {
            // The exception refuses this namespace only: the client gets a general message without
            // "boom", and the same connection can join the root afterwards.
            server.Of("/broken").ConnectionHook = (_, _) => throw new InvalidOperationException("boom");
            server.Root.ConnectionHook = (socket, _) =>
            {
                socket.On("crash", _ => throw new InvalidOperationException("handler bug"));
                socket.On("ping-me", e => e.Ack("pong"));
                return ValueTask.FromResult(SocketIOConnectResult.Accept);
            };
        });
        var (ws, _) = await RawWebSocket.OpenAsync(host);
        await using var _1 = ws;
        await ws.SendAsync("40/broken,");
        Assert.Equal("44/broken,{\"message\":\"Internal server error\"}", await ws.ReceiveTextAsync());
        await ws.SendAsync("40");
        Assert.StartsWith("40{", await ws.ReceiveTextAsync());
        await ws.SendAsync("42[\"crash\"]");
        // The 1 after "42" is the ack id. Its answer "431" arrives after the crash event was sent
        // on the same connection, so the handler's exception did not close it.
        await ws.SendAsync("421[\"ping-me\"]");
        Assert.Equal("431[\"pong\"]", await ws.ReceiveTextAsync());
    }

    [Fact]
    public async Task ServerAckTimesOutAndEmitAfterDisconnectFails()
    {
        // The raw client answers pings only while it reads; the conformance heartbeat (300 + 200 ms) could end the
        // session during the ack wait on a busy machine.
        await using var host = await TestHost.StartAsync(_ => { }, o =>
        {
            o.PingIntervalMs = 20000;
            o.PingTimeoutMs = 20000;
        });
        await using var ws = await RawWebSocket.ConnectSocketIOAsync(host);
        var socket = host.Server.Root.GetSocket(ws.SocketId!)!;

        // Not awaited yet: the client first reads the packet, whose ack id is 0, and sends no
        // answer, so the 200 ms run out.
        var ask = socket.EmitWithAckAsync("question", TimeSpan.FromMilliseconds(200), 1);
        Assert.Equal("420[\"question\",1]", await ws.ReceiveTextAsync());
        await Assert.ThrowsAsync<TimeoutException>(() => ask);

        // The ack id moves on to 1, although the call with id 0 timed out.
        var answered = socket.EmitWithAckAsync("question", TimeSpan.FromSeconds(5), 2);
        Assert.Equal("421[\"question\",2]", await ws.ReceiveTextAsync());
        await ws.SendAsync("431[\"yes\",3]");
        Assert.Equal("[\"yes\",3]", (await answered).GetRawText());

        // The disconnect must end the waiting call with InvalidOperationException; running into
        // the 5 second limit would raise TimeoutException instead.
        var pending = socket.EmitWithAckAsync("question", TimeSpan.FromSeconds(5), 3);
        socket.Disconnect(closeConnection: true);
        await Assert.ThrowsAsync<InvalidOperationException>(() => pending);
        // Emitting on a disconnected socket returns false and does not throw.
        Assert.False(socket.Emit("late"));
        await ws.WaitClosedAsync();
    }

    [Fact]
    public async Task PreparedMessageGoesToRoomExceptSender()
    {
        await using var host = await TestHost.StartAsync(_ => { });
        await using var a = await RawWebSocket.ConnectSocketIOAsync(host);
        await using var b = await RawWebSocket.ConnectSocketIOAsync(host);
        var ns = host.Server.Root;
        var sa = ns.GetSocket(a.SocketId!)!;
        var sb = ns.GetSocket(b.SocketId!)!;
        sa.Join("r");
        sb.Join("r");
        // Both sides are sorted because the order of rooms does not matter here. The socket's own
        // id is among them without a Join.
        Assert.Equal(new[] { "r", sa.Id }.Order(StringComparer.Ordinal), sa.Rooms.Order(StringComparer.Ordinal));
        var message = ns.Prepare("positions", new Position { X = 1, Y = 2 }, new byte[] { 7 });
        // The result counts the receivers: two members less the excluded sender. The byte array
        // goes out as a separate binary frame after the text.
        Assert.Equal(1, ns.Send(message, "r", except: sa));
        Assert.Equal("451-[\"positions\",{\"Y\":2,\"X\":1},{\"_placeholder\":true,\"num\":0}]", await b.ReceiveTextAsync());
        Assert.Equal(new byte[] { 7 }, await b.ReceiveBinaryAsync());

        // Every socket is in the room of its own id, so a message to one id reaches that socket only.
        Assert.Equal(1, ns.EmitRawToRoom(sa.Id, "direct", "[{\"n\":1}]"));
        // This is the first event that client a reads, so the earlier room message did not reach
        // it.
        Assert.Equal("42[\"direct\",{\"n\":1}]", await a.ReceiveTextAsync());
        Assert.Throws<ArgumentException>(() => sa.EmitRaw("bad", "{\"not\":\"an array\"}"));
    }

    /// <summary>
    /// Mixes a field and a property; the expected JSON above shows that both are serialized, with Y
    /// ahead of X.
    /// </summary>
    private sealed class Position
    {
        public int X;
        public int Y { get; set; }
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            await Task.Delay(20);
        }
    }
}
