using System.Net.WebSockets;
using System.Text;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>A bare WebSocket speaking exact Engine.IO frames.</summary>
public sealed class RawWebSocket : IAsyncDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    private readonly ClientWebSocket ws = new();

    private RawWebSocket()
    {
    }

    public WebSocketState State => ws.State;

    /// <summary>The socket id from the CONNECT answer, once connected to a namespace.</summary>
    public string? SocketId { get; private set; }

    public static async Task<RawWebSocket> ConnectAsync(Uri uri)
    {
        var raw = new RawWebSocket();
        await raw.ws.ConnectAsync(uri, CancellationToken.None);
        return raw;
    }

    /// <summary>Opens an Engine.IO session over WebSocket and reads the open packet.</summary>
    public static async Task<(RawWebSocket Socket, string Open)> OpenAsync(TestHost host, string path = "socket.io/")
    {
        var raw = await ConnectAsync(host.WsUri("EIO=4&transport=websocket", path));
        var open = await raw.ReceiveTextAsync();
        Assert.StartsWith("0{", open);
        return (raw, open);
    }

    /// <summary>Opens a session and joins the main namespace ("40"), reading the CONNECT answer.</summary>
    public static async Task<RawWebSocket> ConnectSocketIOAsync(TestHost host, string connect = "40")
    {
        var (raw, _) = await OpenAsync(host);
        await raw.SendAsync(connect);
        var answer = await raw.ReceiveTextAsync();
        Assert.StartsWith(connect[..2], answer);
        using var doc = System.Text.Json.JsonDocument.Parse(answer[answer.IndexOf('{')..]);
        raw.SocketId = doc.RootElement.GetProperty("sid").GetString();
        return raw;
    }

    public Task SendAsync(string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(byte[] data) => ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Next frame, skipping server pings unless <paramref name="keepPings"/>. Null text and null binary mean closed.</summary>
    public async Task<(string? Text, byte[]? Binary)> ReceiveAsync(bool keepPings = false, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        while (true)
        {
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            ValueWebSocketReceiveResult result;
            do
            {
                try
                {
                    result = await ws.ReceiveAsync(chunk.AsMemory(), cts.Token);
                }
                catch (WebSocketException)
                {
                    return (null, null);
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return (null, null);
                }
                buffer.Write(chunk, 0, result.Count);
            }
            while (!result.EndOfMessage);
            if (result.MessageType == WebSocketMessageType.Binary)
            {
                return (null, buffer.ToArray());
            }
            var text = Encoding.UTF8.GetString(buffer.ToArray());
            if (text == "2" && !keepPings)
            {
                await SendAsync("3");
                continue;
            }
            return (text, null);
        }
    }

    public async Task<string> ReceiveTextAsync(bool keepPings = false, TimeSpan? timeout = null)
    {
        var (text, binary) = await ReceiveAsync(keepPings, timeout);
        Assert.True(binary == null, "expected a text frame, got a binary one");
        Assert.True(text != null, "the connection closed");
        return text!;
    }

    public async Task<byte[]> ReceiveBinaryAsync()
    {
        var (text, binary) = await ReceiveAsync();
        Assert.True(binary != null, "expected a binary frame, got " + (text ?? "a close"));
        return binary!;
    }

    /// <summary>Reads (and answers pings) until the server closes; fails after the time-out.</summary>
    public async Task WaitClosedAsync(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, "the server did not close the connection");
            try
            {
                var (text, binary) = await ReceiveAsync(timeout: left);
                if (text == null && binary == null)
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                Assert.Fail("the server did not close the connection");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(1000);
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        ws.Dispose();
    }
}

/// <summary>Exact HTTP long-polling requests.</summary>
public sealed class RawPolling(TestHost host, string path = "socket.io/") : IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public string Sid { get; private set; } = "";

    public async Task<string> OpenAsync()
    {
        var (status, body) = await GetAsync("EIO=4&transport=polling");
        Assert.Equal(200, status);
        Assert.StartsWith("0{", body);
        using var doc = System.Text.Json.JsonDocument.Parse(body[1..]);
        Sid = doc.RootElement.GetProperty("sid").GetString()!;
        return body;
    }

    public Task<(int Status, string Body)> PollAsync() => GetAsync("EIO=4&transport=polling&sid=" + Sid);

    public Task<(int Status, string Body)> PostAsync(string payload) => PostAsync("EIO=4&transport=polling&sid=" + Sid, payload);

    /// <summary>Polls until <paramref name="count"/> packets other than pings arrived; pings are answered.</summary>
    public async Task<List<string>> ReceivePacketsAsync(int count)
    {
        var packets = new List<string>();
        while (packets.Count < count)
        {
            var (status, body) = await PollAsync();
            Assert.Equal(200, status);
            foreach (var packet in body.Split('\u001e'))
            {
                if (packet == "2")
                {
                    await PostAsync("3");
                }
                else
                {
                    packets.Add(packet);
                }
            }
        }
        return packets;
    }

    public async Task<(int Status, string Body)> GetAsync(string query)
    {
        using var response = await http.GetAsync(host.HttpUri(query, path));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, string Body)> PostAsync(string query, string payload)
    {
        using var content = new StringContent(payload, Encoding.UTF8, "text/plain");
        using var response = await http.PostAsync(host.HttpUri(query, path), content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string query)
    {
        using var request = new HttpRequestMessage(method, host.HttpUri(query, path));
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose() => http.Dispose();
}
