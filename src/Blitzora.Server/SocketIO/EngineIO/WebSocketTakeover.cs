using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Options;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// Kestrel connection middleware that serves a new Engine.IO WebSocket itself when the connection opens with one:
/// it answers the handshake and writes frames straight to the socket (<see cref="DirectWebSocketWriter"/>), past
/// Kestrel's HTTP layer, its pipes and its thread hand-offs. Only a plain, strictly well-formed first request is
/// taken; anything else (TLS, other paths, polling, upgrades of a polling session, unusual headers, a request that
/// is slow to arrive) goes to Kestrel untouched, where the usual endpoint serves it.
/// </summary>
public sealed class WebSocketTakeover
{
    internal const int MaxHeadBytes = 8 * 1024;

    private const int MaxHeaders = 64;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);

    private readonly Lock routesLock = new();
    private readonly IOptionsMonitor<HostFilteringOptions>? hostFiltering;
    private volatile Route[] routes = [];

    public WebSocketTakeover(IServiceProvider services)
    {
        hostFiltering = services.GetService<IOptionsMonitor<HostFilteringOptions>>();
    }

    private sealed record Route(byte[] Prefix, string Path, EngineServer Engine);

    internal readonly record struct Handshake(EngineServer Engine, string Key);

    /// <summary>Serves WebSockets of that engine at that path (e.g. "/socket.io/").</summary>
    internal void Add(string path, EngineServer engine)
    {
        var normalized = "/" + path.Trim('/') + "/";

        lock (routesLock)
        {
            routes = [.. routes, new Route(Encoding.ASCII.GetBytes("GET " + normalized.TrimEnd('/')), normalized, engine)];
        }
    }

    /// <summary>The connection middleware: <c>listenOptions.Use(next => c => takeover.OnConnectionAsync(c, next))</c>.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var current = routes;
        var socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (current.Length == 0 || socket == null || connection.Features.Get<ITlsHandshakeFeature>() != null || HostsRestricted())
        {
            await next(connection);
            return;
        }
        // Kestrel asks its connections to close when the host stops: a head still arriving then is Kestrel's to end.
        var closing = connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested ?? CancellationToken.None;
        var handshake = await ReadHandshakeAsync(connection.Transport.Input, current, closing);
        if (handshake == null)
        {
            await next(connection);
            return;
        }
        await ServeAsync(connection, socket, handshake.Value);
    }

    private static async Task ServeAsync(ConnectionContext connection, System.Net.Sockets.Socket socket, Handshake handshake)
    {
        var engine = handshake.Engine;
        DirectWebSocketWriter writer;
        try
        {
            writer = new DirectWebSocketWriter(socket, engine.Options.WriteQueueLimit);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            return;
        }
        if (writer.WriteRaw(Encoding.ASCII.GetBytes(
                "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: "
                + AcceptKey(handshake.Key) + "\r\n\r\n")) == DirectWebSocketWriter.Result.Failed)
        {
            return;
        }
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString();
        await engine.RunTakenOverAsync(connection.Transport.Input, writer, remote, connection.Abort);
    }

    // An operator's AllowedHosts list is enforced by middleware behind Kestrel: with one set, every connection
    // goes that way.
    private bool HostsRestricted()
    {
        var allowed = hostFiltering?.CurrentValue.AllowedHosts;
        return allowed is { Count: > 0 } && !allowed.Contains("*");
    }

    internal static string AcceptKey(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    private static async Task<Handshake?> ReadHandshakeAsync(PipeReader input, Route[] current, CancellationToken closing)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closing);
        timeout.CancelAfter(HeadTimeout);
        while (true)
        {
            ReadResult read;
            try
            {
                read = await input.ReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            var buffer = read.Buffer;
            var verdict = Parse(buffer, current, out var handshake, out var headLength);
            if (verdict == Verdict.Take)
            {
                input.AdvanceTo(buffer.GetPosition(headLength));
                return handshake;
            }
            if (verdict == Verdict.NeedMore && !read.IsCompleted && !read.IsCanceled)
            {
                input.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }
            // Nothing consumed or examined: Kestrel reads the same bytes from the start.
            input.AdvanceTo(buffer.Start);
            return null;
        }
    }

    internal enum Verdict
    {
        Take,
        NeedMore,
        Pass,
    }

    /// <summary>Decides on the first bytes of a connection. A request taken is whole and plainly valid.</summary>
    private static Verdict Parse(ReadOnlySequence<byte> buffer, Route[] current, out Handshake handshake, out int headLength)
    {
        handshake = default;
        headLength = 0;
        // Most connections are REST requests: they are told apart on their first few bytes, before any copy of the head.
        var longest = 0;
        foreach (var candidate in current)
        {
            longest = Math.Max(longest, candidate.Prefix.Length);
        }
        Span<byte> first = longest <= 256 ? stackalloc byte[256] : new byte[longest];
        first = first[..(int)Math.Min(buffer.Length, longest)];
        buffer.Slice(0, first.Length).CopyTo(first);

        Route? route = null;
        var prefixPending = false;
        foreach (var candidate in current)
        {
            var n = Math.Min(first.Length, candidate.Prefix.Length);
            if (first[..n].SequenceEqual(candidate.Prefix.AsSpan(0, n)))
            {
                if (n < candidate.Prefix.Length)
                {
                    prefixPending = true;
                }
                else
                {
                    route = candidate;
                    break;
                }
            }
        }
        if (route == null)
        {
            return prefixPending ? Verdict.NeedMore : Verdict.Pass;
        }
        var available = (int)Math.Min(buffer.Length, MaxHeadBytes);
        Span<byte> head = stackalloc byte[available];
        buffer.Slice(0, available).CopyTo(head);
        var end = head.IndexOf(HeadEnd);
        // Kestrel reads lines ended by a bare LF: such a head never shows a CRLF CRLF here, and waiting for one would
        // hold it back until the time-out.
        if (HasBareLineBreak(end < 0 ? head : head[..(end + HeadEnd.Length)]))
        {
            return Verdict.Pass;
        }
        if (end < 0)
        {
            // Whole lines that already rule the request out hand it over now, as Kestrel answers them without waiting
            // for the rest.
            var whole = head.LastIndexOf("\r\n"u8);
            if (available == MaxHeadBytes || (whole >= 0 && ReadRequest(head[..(whole + 2)], route, false, out _) == Verdict.Pass))
            {
                return Verdict.Pass;
            }
            return Verdict.NeedMore;
        }
        headLength = end + HeadEnd.Length;
        return ReadRequest(head[..(end + 2)], route, true, out handshake);
    }

    /// <summary>
    /// The request line and header lines, each ending in CRLF; <paramref name="whole"/> when they are the whole head,
    /// else the verdict on the lines so far is Pass or NeedMore.
    /// </summary>
    private static Verdict ReadRequest(ReadOnlySpan<byte> head, Route route, bool whole, out Handshake handshake)
    {
        handshake = default;
        var lineEnd = head.IndexOf("\r\n"u8);
        var requestLine = head[..lineEnd];
        const int methodLength = 4;
        var targetEnd = requestLine[methodLength..].IndexOf((byte)' ');
        if (targetEnd < 0 || !requestLine[(methodLength + targetEnd)..].SequenceEqual(" HTTP/1.1"u8))
        {
            return Verdict.Pass;
        }
        var target = requestLine.Slice(methodLength, targetEnd);
        foreach (var b in target)
        {
            if (b is < 0x21 or > 0x7e)
            {
                return Verdict.Pass;
            }
        }
        var targetText = Encoding.ASCII.GetString(target);
        var queryAt = targetText.IndexOf('?');
        var path = queryAt < 0 ? targetText : targetText[..queryAt];
        if (path != route.Path && path != route.Path.TrimEnd('/'))
        {
            return Verdict.Pass;
        }
        var query = QueryHelpers.ParseQuery(queryAt < 0 ? "" : targetText[queryAt..]);
        var engine = route.Engine;
        if (query.GetValueOrDefault("EIO") != "4" || query.GetValueOrDefault("transport") != "websocket"
            || query.GetValueOrDefault("sid").ToString().Length != 0
            || !engine.Options.AllowWebSocket || !engine.Options.DirectWebSocket)
        {
            return Verdict.Pass;
        }
        // Not judged on part of a head: handed over between the host's stopping and Kestrel's close request, a
        // request still arriving would hold Kestrel's graceful shutdown for its whole time-out.
        if (whole && engine.IsShuttingDown)
        {
            return Verdict.Pass;
        }

        string? host = null, upgrade = null, connectionHeader = null, key = null, version = null, contentLength = null;
        var rest = head[(lineEnd + 2)..];
        var count = 0;
        while (rest.Length > 0)
        {
            if (++count > MaxHeaders)
            {
                return Verdict.Pass;
            }
            var end = rest.IndexOf("\r\n"u8);
            var line = rest[..end];
            rest = rest[(end + 2)..];
            var colon = line.IndexOf((byte)':');
            if (colon <= 0)
            {
                return Verdict.Pass;
            }
            var name = line[..colon];
            foreach (var b in name)
            {
                if (!IsTokenChar(b))
                {
                    return Verdict.Pass;
                }
            }
            var rawValue = line[(colon + 1)..];
            foreach (var b in rawValue)
            {
                if (b != '\t' && b is < 0x20 or > 0x7e)
                {
                    return Verdict.Pass;
                }
            }
            var value = Encoding.ASCII.GetString(rawValue).Trim(' ', '\t');
            var nameText = Encoding.ASCII.GetString(name);
            var accepted = nameText.ToLowerInvariant() switch
            {
                "host" => Once(ref host, value) && IsPlainHost(value),
                "upgrade" => Once(ref upgrade, value),
                "connection" => Once(ref connectionHeader, value),
                "sec-websocket-key" => Once(ref key, value),
                "sec-websocket-version" => Once(ref version, value),
                // A body, a subprotocol or another route's conventions: the endpoint behind Kestrel decides.
                "content-length" => Once(ref contentLength, value) && value == "0",
                "transfer-encoding" or "sec-websocket-protocol" or "expect" => false,
                _ => true,
            };
            if (!accepted)
            {
                return Verdict.Pass;
            }
        }
        if (!whole)
        {
            return Verdict.NeedMore;
        }
        if (string.IsNullOrEmpty(host) || !string.Equals(upgrade, "websocket", StringComparison.OrdinalIgnoreCase)
            || version != "13" || key == null || !HasToken(connectionHeader, "upgrade"))
        {
            return Verdict.Pass;
        }
        Span<byte> decoded = stackalloc byte[18];
        if (key.Length != 24 || !Convert.TryFromBase64String(key, decoded, out var keyBytes) || keyBytes != 16)
        {
            return Verdict.Pass;
        }
        handshake = new Handshake(engine, key);
        return Verdict.Take;
    }

    /// <summary>A CR or LF that is not part of a CRLF pair (a CR at the very end may still get its LF).</summary>
    private static bool HasBareLineBreak(ReadOnlySpan<byte> head)
    {
        for (var i = head.IndexOfAny((byte)'\r', (byte)'\n'); i >= 0 && i < head.Length; i++)
        {
            if (head[i] == '\n' && (i == 0 || head[i - 1] != '\r'))
            {
                return true;
            }
            if (head[i] == '\r' && i + 1 < head.Length && head[i + 1] != '\n')
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A host name or IPv4 address of letters, digits, dots and hyphens, or a bracketed IPv6 address, with an optional
    /// port. Kestrel refuses some Host values with 400; anything unusual is left for it to judge.
    /// </summary>
    private static bool IsPlainHost(string value)
    {
        var colon = value.StartsWith('[') ? value.IndexOf("]:", StringComparison.Ordinal) + 1 : value.IndexOf(':');
        var name = colon > 0 ? value[..colon] : value;
        var port = colon > 0 ? value[(colon + 1)..] : null;
        var nameOk = name.StartsWith('[')
            ? name.Length > 2 && name[^1] == ']' && name[1..^1].All(c => char.IsAsciiHexDigit(c) || c is ':' or '.')
            : name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-');
        return nameOk && (port == null || (port.Length is >= 1 and <= 5 && port.All(char.IsAsciiDigit)
            && int.Parse(port, System.Globalization.CultureInfo.InvariantCulture) <= 65535));
    }

    private static bool Once(ref string? slot, string value)
    {
        if (slot != null)
        {
            return false;
        }
        slot = value;
        return true;
    }

    private static bool HasToken(string? header, string token)
    {
        if (header == null)
        {
            return false;
        }
        foreach (var part in header.Split(','))
        {
            if (part.Trim().Equals(token, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsTokenChar(byte b) =>
        b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'!' or (byte)'#' or (byte)'$' or (byte)'%' or (byte)'&' or (byte)'\'' or (byte)'*' or (byte)'+'
            or (byte)'-' or (byte)'.' or (byte)'^' or (byte)'_' or (byte)'`' or (byte)'|' or (byte)'~';
}
