/*
 * Sends literal packets through bare WebSocket and polling clients to a conformance host started
 * for each test case, and compares the replies as exact text, so even a change in JSON spacing or
 * property order fails. In a packet the leading 4 marks an Engine.IO message and the next digit
 * gives the Socket.IO type, for example 0 for connect, 2 for an event and 3 for an
 * acknowledgement. Most tests begin with ConnectAsync, which also reads the "auth" event, so the
 * next text received belongs to the test. Tests of the handshake itself open the socket without
 * it.
 */
using System.Text.Json;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>Exact Socket.IO packets against the conformance host.</summary>
public class SocketIOProtocolTests : IAsyncLifetime
{
    private TestHost host = null!;

    /// <summary>Fresh WebSockets served on their raw socket instead of by Kestrel.</summary>
    protected virtual bool Direct => false;

    public async Task InitializeAsync() => host = await TestHost.StartConformanceAsync(Direct);

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// The connect payload comes back in the "auth" event, and a missing one counts as {}. The
    /// comma after a namespace may be left out when nothing follows, yet the answer carries it.
    /// </summary>
    [Theory]
    [InlineData("40", "40", "42[\"auth\",{}]")]
    [InlineData("40{\"token\":\"123\"}", "40", "42[\"auth\",{\"token\":\"123\"}]")]
    [InlineData("40/custom,", "40/custom,", "42/custom,[\"auth\",{}]")]
    [InlineData("40/custom", "40/custom,", "42/custom,[\"auth\",{}]")]
    [InlineData("40/custom,{\"token\":\"abc\"}", "40/custom,", "42/custom,[\"auth\",{\"token\":\"abc\"}]")]
    public async Task ConnectAnswersSidThenAuth(string connect, string prefix, string auth)
    {
        var (ws, _) = await RawWebSocket.OpenAsync(host);
        // A deconstructed variable cannot be declared with await using, so this second one takes
        // care of the disposal.
        await using var _1 = ws;
        await ws.SendAsync(connect);
        var answer = await ws.ReceiveTextAsync();
        Assert.StartsWith(prefix, answer);
        // The sid is not known beforehand, so the rest after the prefix is parsed and must be an
        // object with that single property.
        using var doc = JsonDocument.Parse(answer[prefix.Length..]);
        Assert.Equal(["sid"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("sid").GetString()));
        Assert.Equal(auth, await ws.ReceiveTextAsync());
    }

    [Fact]
    public async Task UnknownNamespaceIsRefused()
    {
        var (ws, _) = await RawWebSocket.OpenAsync(host);
        await using var _1 = ws;
        await ws.SendAsync("40/random");
        Assert.Equal("44/random,{\"message\":\"Invalid namespace\"}", await ws.ReceiveTextAsync());

        // The connection stays usable for a valid namespace.
        await ws.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// Digits before the bracket are the acknowledgement id: 42456 is an event with id 456,
    /// answered by 43456. Id 0 is a real id, so 420 must be answered with 430 and an empty array,
    /// not treated as an event without one.
    /// </summary>
    [Theory]
    [InlineData("42[\"message\",1,\"2\",{\"3\":[true]}]", "42[\"message-back\",1,\"2\",{\"3\":[true]}]")]
    [InlineData("42[\"message\"]", "42[\"message-back\"]")]
    [InlineData("42456[\"message-with-ack\",1,\"2\",{\"3\":[false]}]", "43456[1,\"2\",{\"3\":[false]}]")]
    [InlineData("420[\"message-with-ack\"]", "430[]")]
    public async Task EventsAndAcks(string sent, string expected)
    {
        await using var ws = await ConnectAsync();
        await ws.SendAsync(sent);
        Assert.Equal(expected, await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// The digit before the dash counts the attachments and the digits after it are the id: 452-789
    /// is a binary event with two attachments and id 789, answered by the binary acknowledgement
    /// 462-789.
    /// </summary>
    [Theory]
    [InlineData("452-[\"message\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]",
        "452-[\"message-back\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]")]
    [InlineData("452-789[\"message-with-ack\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]",
        "462-789[{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]")]
    public async Task BinaryAttachmentsComeBackUnchanged(string sent, string expected)
    {
        await using var ws = await ConnectAsync();
        await ws.SendAsync(sent);
        // Attachments follow their header as separate frames in the order of "num", and come back
        // the same way.
        await ws.SendAsync(new byte[] { 1, 2, 3 });
        await ws.SendAsync(new byte[] { 4, 5, 6 });
        Assert.Equal(expected, await ws.ReceiveTextAsync());
        Assert.Equal(new byte[] { 1, 2, 3 }, await ws.ReceiveBinaryAsync());
        Assert.Equal(new byte[] { 4, 5, 6 }, await ws.ReceiveBinaryAsync());
    }

    [Fact]
    public async Task BinaryOverPollingTravelsAsBase64()
    {
        using var polling = new RawPolling(host);
        await polling.OpenAsync();
        await polling.PostAsync("40");
        var packets = await polling.ReceivePacketsAsync(2);
        Assert.StartsWith("40{\"sid\":", packets[0]);
        Assert.Equal("42[\"auth\",{}]", packets[1]);
        await polling.PostAsync("451-[\"message\",{\"_placeholder\":true,\"num\":0}]\u001ebAQID");
        Assert.Equal(["451-[\"message-back\",{\"_placeholder\":true,\"num\":0}]", "bAQID"], await polling.ReceivePacketsAsync(2));
    }

    [Fact]
    public async Task DisconnectFromCustomNamespaceKeepsMainNamespace()
    {
        await using var ws = await ConnectAsync();
        await ws.SendAsync("40/custom");
        Assert.StartsWith("40/custom,", await ws.ReceiveTextAsync());
        Assert.Equal("42/custom,[\"auth\",{}]", await ws.ReceiveTextAsync());
        await ws.SendAsync("41/custom");
        // The event for the namespace just left must be dropped without an answer or a close. A
        // reply to it would arrive first and fail the final comparison.
        await ws.SendAsync("42/custom,[\"message\",\"ignored\"]");
        await ws.SendAsync("42[\"message\",\"message to main namespace\"]");
        Assert.Equal("42[\"message-back\",\"message to main namespace\"]", await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// The cases cover unknown types (47), a packet that only a server sends (44), payloads of the
    /// wrong shape (42{}), text after the JSON (a second closing bracket), a reserved event name
    /// ("connect"), an id that is no number (42abc), an acknowledgement without id (43[1]) and a
    /// missing attachment count (45[).
    /// </summary>
    [Theory]
    [InlineData("4abc")]
    [InlineData("47")]
    [InlineData("44{\"message\":\"x\"}")]
    [InlineData("42{}")]
    [InlineData("42[]")]
    [InlineData("42[\"message\"")]
    [InlineData("42[\"connect\"]")]
    [InlineData("42[\"message\"]]")]
    [InlineData("42abc[\"message-with-ack\",1]")]
    [InlineData("43[1]")]
    [InlineData("431{}")]
    [InlineData("41{}")]
    [InlineData("40[1]")]
    [InlineData("45[\"message\"]")]
    [InlineData("45x-[\"message\"]")]
    [InlineData("4999999999999999999[\"message\"]")]
    [InlineData("4")]
    public async Task InvalidPacketClosesOnlyThatConnection(string packet)
    {
        // Connected to the same host before the bad packet goes out, so its later echo shows that
        // the damage stays with the sender.
        await using var bystander = await ConnectAsync();
        await using var ws = await ConnectAsync();
        await ws.SendAsync(packet);
        await ws.WaitClosedAsync();

        await bystander.SendAsync("42[\"message\",\"still here\"]");
        Assert.Equal("42[\"message-back\",\"still here\"]", await bystander.ReceiveTextAsync());
    }

    [Fact]
    public async Task UnexpectedAttachmentClosesConnection()
    {
        await using var ws = await ConnectAsync();
        // A binary frame is valid only after a header that announced attachments, and none was
        // sent.
        await ws.SendAsync(new byte[] { 1 });
        await ws.WaitClosedAsync();
    }

    [Fact]
    public async Task ConnectionWithoutConnectIsClosedAfterTimeout()
    {
        var (ws, _) = await RawWebSocket.OpenAsync(host);
        await using var _1 = ws;
        var started = DateTime.UtcNow;
        await ws.WaitClosedAsync(TimeSpan.FromSeconds(5));
        // The lower bound shows that the server grants time to connect instead of dropping the
        // socket at once, the upper one that it does not keep it open.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromMilliseconds(800), TimeSpan.FromSeconds(3));
    }

    [Fact]
    public async Task ConnectedClientOutlivesConnectTimeout()
    {
        await using var ws = await ConnectAsync();
        for (var i = 0; i < 5; i++)
        {
            // Lets time pass over five heartbeats. Each ping "2" needs its pong "3", or the server
            // would close the connection for a missed heartbeat rather than for the connect
            // timeout.
            Assert.Equal("2", await ws.ReceiveTextAsync(keepPings: true));
            await ws.SendAsync("3");
        }
        await ws.SendAsync("42[\"message\",1]");
        Assert.Equal("42[\"message-back\",1]", await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// Joins the main namespace and takes the "auth" event off the socket, which would otherwise be
    /// read as the answer to the test's first packet.
    /// </summary>
    private async Task<RawWebSocket> ConnectAsync()
    {
        var ws = await RawWebSocket.ConnectSocketIOAsync(host);
        Assert.Equal("42[\"auth\",{}]", await ws.ReceiveTextAsync());
        return ws;
    }
}
