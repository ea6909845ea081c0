using System.Text;
using System.Text.RegularExpressions;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>
/// The raw-socket path's head parser against Kestrel itself: each generated head goes to a server with the path on
/// and to one with it off, and both must answer alike (status line and headers, or the 101 and a working session,
/// then what the connection does with a next request). A head the path takes must be one Kestrel takes too; a head
/// it hands over must reach Kestrel untouched, which only an equal answer shows.
/// </summary>
public sealed partial class HeadParserDifferentialTests(DirectAndKestrelHosts hosts) : IClassFixture<DirectAndKestrelHosts>
{
    private const int Seed = 20261225;
    private const int Heads = 3000;
    private const int Parallel = 32;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);
    private static readonly byte[] NextRequest = "GET /next HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray();

    [Fact]
    public async Task GeneratedHeadsAreTakenAsKestrelTakesThemOrHandedOverUntouched()
    {
        var generator = new RequestHeadGenerator(Seed);
        var cases = Enumerable.Range(0, Heads).Select(_ => generator.Next()).ToArray();
        var disagreements = new List<string>();
        var taken = 0;
        var handed = 0;
        using var gate = new SemaphoreSlim(Parallel);
        await Task.WhenAll(cases.Select(async c =>
        {
            await gate.WaitAsync();
            try
            {
                var (direct, directTaken) = await OutcomeAsync(hosts.Direct, c.Head, c.Finished);
                var (kestrel, _) = await OutcomeAsync(hosts.Kestrel, c.Head, c.Finished);
                lock (disagreements)
                {
                    if (directTaken)
                    {
                        taken++;
                    }
                    else
                    {
                        handed++;
                    }
                    if (direct != kestrel)
                    {
                        disagreements.Add($"[{c.Label}] {Escape(c.Head)}\n  direct:  {direct}\n  kestrel: {kestrel}");
                    }
                }
            }
            finally
            {
                gate.Release();
            }
        }));

        Assert.True(disagreements.Count == 0, disagreements.Count + " heads answered differently:\n" + string.Join("\n", disagreements.Take(12)));
        // Both sides of the decision were exercised.
        Assert.True(taken > 0 && handed > 0, $"taken {taken}, handed over {handed}");
    }

    /// <summary>What the server does with the head, told without the differences the two paths may have (Date, ids).</summary>
    private static async Task<(string Outcome, bool Taken)> OutcomeAsync(TestHost host, byte[] head, bool finished)
    {
        using var raw = await RawTcp.ConnectAsync(host);
        try
        {
            await raw.WriteAsync(head);
            if (finished)
            {
                raw.ShutdownSend();
            }
        }
        catch (IOException)
        {
            // Refused before the whole head was written: the answer (or the close) tells.
        }
        string response;
        try
        {
            response = await raw.ReadResponseAsync(Wait);
        }
        catch (OperationCanceledException)
        {
            return ("no answer", false);
        }
        if (response.StartsWith("HTTP/1.1 101 ", StringComparison.Ordinal))
        {
            var taken = !response.Contains("\r\nDate: ", StringComparison.Ordinal);
            var accept = AcceptPattern().Match(response).Groups[1].Value;
            return ("101 accept=" + accept + " then " + await SessionAsync(raw), taken);
        }
        if (finished)
        {
            // Kestrel itself answers a head cut short by the client's FIN with a 400 or with a bare close, depending
            // on whether the end arrived in the same read: either is a refusal.
            return ("refused", false);
        }
        var answer = SidPattern().Replace(DatePattern().Replace(response, ""), "\"sid\":\"*\"");
        if (answer.EndsWith("(closed)", StringComparison.Ordinal))
        {
            return (answer, false);
        }
        return (answer + " then " + await NextAsync(raw), false);
    }

    // The open packet, and the answer to a CONNECT of the main namespace.
    private static async Task<string> SessionAsync(RawTcp raw)
    {
        try
        {
            var open = await raw.ReadTextAsync(Wait);
            await raw.WriteAsync(RawTcp.TextFrame("40"));
            var connect = await raw.ReadTextAsync(Wait);
            return open[..2] + " " + connect[..3];
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or Xunit.Sdk.XunitException)
        {
            return "broken session";
        }
    }

    private static async Task<string> NextAsync(RawTcp raw)
    {
        try
        {
            await raw.WriteAsync(NextRequest);
            var next = await raw.ReadResponseAsync(Wait);
            return next.EndsWith("(closed)", StringComparison.Ordinal) ? "closed" : next[..Math.Min(12, next.Length)];
        }
        catch (IOException)
        {
            return "closed";
        }
        catch (OperationCanceledException)
        {
            return "no answer";
        }
    }

    private static string Escape(byte[] head)
    {
        var text = new StringBuilder();
        foreach (var b in head.Take(300))
        {
            text.Append(b switch
            {
                (byte)'\r' => "\\r",
                (byte)'\n' => "\\n",
                (byte)'\t' => "\\t",
                < 0x20 or >= 0x7f => "\\x" + b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture),
                _ => ((char)b).ToString(),
            });
        }
        return head.Length > 300 ? text + "... (" + head.Length + " bytes)" : text.ToString();
    }

    [GeneratedRegex("Date: [^\r]*\r\n")]
    private static partial Regex DatePattern();

    [GeneratedRegex("\"sid\":\"[^\"]*\"")]
    private static partial Regex SidPattern();

    [GeneratedRegex("Sec-WebSocket-Accept: ([^\r]*)\r\n")]
    private static partial Regex AcceptPattern();
}
