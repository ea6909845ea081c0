/*
 * Serves scripted HTTP answers on a loopback port, so client code can be tested against both good
 * and broken servers. The constructor starts AcceptLoop, which hands each connection to its own
 * Serve task. Serve reads one request, queues it in Received, asks Handler for a Reply and writes
 * it by hand, after which the connection closes. DisposeAsync cancels the shared token, which ends
 * the loop and also cuts off pending delays and writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Blitzora.Tests.Api;

/// <summary>What the test server received.</summary>
public sealed record ReceivedRequest(string Method, string Target, Dictionary<string, string> Headers, string Body)
{
    public string Path => Target.Split('?')[0];

    /// <summary>
    /// For "/a?x=1" this gives "x=1" and Path gives "/a"; without a question mark it is empty.
    /// </summary>
    public string Query => Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : string.Empty;

    /// <summary>
    /// ReadRequest stores names in lower case, so lowering the asked name makes the lookup ignore
    /// case.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>How to answer one request.</summary>
public sealed record Reply(int Status = 200, string Body = "", TimeSpan Delay = default, bool CloseWithoutAnswer = false, long HugeBodyBytes = 0,
    byte[]? BodyBytes = null, string ContentType = "application/json; charset=utf-8")
{
    public static Reply Json(string body) => new(200, body);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that answers whatever the test asks for, including on purpose wrong things:
/// closed connections, late answers, error statuses, non-JSON and huge bodies. One request per connection.
/// </summary>
public sealed class TestHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public TestHttpServer(Func<ReceivedRequest, Reply> handler)
    {
        Handler = handler;
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        // Started last, because requests may arrive at once and need Handler to be set.
        loop = Task.Run(AcceptLoop);
    }

    public Func<ReceivedRequest, Reply> Handler { get; set; }

    public string BaseUrl { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public int Count => Received.Count;

    /// <summary>A port nothing listens on.</summary>
    public static string UnreachableUrl()
    {
        // Listening briefly makes the system name a free port, and stopping releases it, so
        // connecting there should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops, so that the accept failure this causes is
        // recognised as a normal shutdown.
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await loop;
        }
        catch (OperationCanceledException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }

            // Not awaited, so a delayed reply does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        // Clients may hang up and the server may stop in the middle of an answer; the errors from
        // that are swallowed below because tests provoke them on purpose.
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request == null)
            {
                return;
            }

            // Queued before Handler runs, so Count already includes the request being answered,
            // and requests that get no answer are counted too.
            Received.Enqueue(request);
            var reply = Handler(request);
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, stop.Token);
            }

            if (reply.CloseWithoutAnswer)
            {
                // A linger time of zero makes the close reset the connection instead of ending it
                // in the orderly way.
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            }

            var reason = reply.Status switch
            {
                200 => "OK",
                401 => "Unauthorized",
                403 => "Forbidden",
                404 => "Not Found",
                408 => "Request Timeout",
                500 => "Internal Server Error",
                _ => "Status",
            };
            if (reply.HugeBodyBytes > 0)
            {
                // No Content-Length is sent, so the client learns the end of the body only from
                // the close.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {reply.Status} {reason}\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                // Whole chunks of 65,536 bytes are sent, so the size is rounded up: asking for
                // 100,000 sends 131,072.
                for (long sent = 0; sent < reply.HugeBodyBytes; sent += chunk.Length)
                {
                    await stream.WriteAsync(chunk, stop.Token);
                }

                return;
            }

            // BodyBytes wins over Body when set. The length is counted in encoded bytes, which
            // differs from the character count for non-ASCII text.
            var body = reply.BodyBytes ?? Encoding.UTF8.GetBytes(reply.Body);
            var header = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {reply.Status} {reason}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, stop.Token);
            await stream.WriteAsync(body, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading single bytes stops exactly at the blank line, so no part of the body is
            // swallowed with the headers. A connection closed before that gives null, and Serve
            // then leaves without recording anything.
            var n = await stream.ReadAsync(one);
            if (n == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            if (buffer.Count >= 4 && buffer[^1] == '\n' && buffer[^2] == '\r' && buffer[^3] == '\n' && buffer[^4] == '\r')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }

        var body = string.Empty;
        // Without a positive, numeric length the body is taken as empty and nothing more is read.
        if (headers.TryGetValue("content-length", out var lengthText) && int.TryParse(lengthText, out var length) && length > 0)
        {
            var data = new byte[length];
            var read = 0;
            while (read < length)
            {
                // One read may return only part of the body, so it repeats until the length is
                // reached. If the client closes early, the part received is used.
                var n = await stream.ReadAsync(data.AsMemory(read));
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            body = Encoding.UTF8.GetString(data, 0, read);
        }

        return new ReceivedRequest(first[0], first[1], headers, body);
    }
}
