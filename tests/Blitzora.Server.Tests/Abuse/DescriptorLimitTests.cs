/*
 * Runs the server as a separate process with few descriptors, opens more idle TCP connections than
 * it may hold, and checks that it stays up, keeps a bounded number of them and answers again
 * afterwards. The cap is read from the server's own output, and the sockets are then polled until
 * no more than that many remain open. They stay referenced in a list until the flood ends, and the
 * HTTP requests that follow are retried.
 */
using System.Net;
using System.Net.Sockets;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>A flood of idle connections past the process's descriptor limit, on a server run under a low limit.</summary>
[Collection(ServerProcessCollection.Name)]
public class DescriptorLimitTests
{
    private const int Limit = 640;
    private const int Flood = 1000;

    /// <summary>
    /// The flag decides whether the server answers its first request before the flood or only after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheServerRefusesConnectionsPastItsCapAndAnswersOnceTheFloodEnds(bool servedBefore)
    {
        // The limit is set through the shell's ulimit, so elsewhere the test returns at once and
        // counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "blitzora-fd-" + Guid.NewGuid().ToString("N"));
        await using var server = await ServerProcess.StartAsync(data, Limit);
        Assert.False(server.HasExited, server.Output);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        if (servedBefore)
        {
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("status", null)).StatusCode);
        }

        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < Flood; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                try
                {
                    // Bounds each attempt to two seconds, as a connect left unanswered would
                    // otherwise hold up the whole loop.
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.BaseAddress.Port), cts.Token);
                }
                catch (Exception ex) when (ex is SocketException or OperationCanceledException)
                {
                    // refused or left in the backlog: both are the server keeping within its budget
                }
            }
            // The ones past the cap are closed by the server as it accepts them; those under it are held.
            var cap = int.Parse(System.Text.RegularExpressions.Regex.Match(server.Output, @"maxConnections=(\d+)").Groups[1].Value,
                System.Globalization.CultureInfo.InvariantCulture);
            // The cap has to leave at least 64 descriptors for other use: 640 - 64 gives 576 at
            // most.
            Assert.InRange(cap, 1, Limit - 64);
            // Connected only tells the state at the last operation. A socket that is readable with
            // no bytes available has been closed by the other side, so it isn't counted.
            int Held() => flood.Count(s => s.Connected && !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (Held() > cap && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
            Assert.False(server.HasExited, server.Output);
            // The lower bound shows that the server didn't simply drop everyone: a cap of 576
            // would need 288 to 576 sockets still open.
            Assert.InRange(Held(), cap / 2, cap);
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }

        var status = await RetryAsync(() => http.PostAsync("status", null));
        Assert.Equal(HttpStatusCode.OK, status.StatusCode);
        var login = await RetryAsync(() => http.PostAsync("user/login",
            new FormUrlEncodedContent([new("mode", "guest"), new("id", "device-after-flood")])));
        Assert.Contains("\"authKey\"", await login.Content.ReadAsStringAsync());
        Assert.False(server.HasExited, server.Output);
    }

    /// <summary>The server closes the flood's connections as they come; a request may meet one still closing.</summary>
    private static async Task<HttpResponseMessage> RetryAsync(Func<Task<HttpResponseMessage>> send)
    {
        // Attempts 0 to 19 may fail and wait 250 ms each, about five seconds in all; the next
        // failure reaches the test. The request comes as a delegate so that each attempt builds a
        // new one with new content.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await send();
            }
            catch (HttpRequestException) when (attempt < 20)
            {
                await Task.Delay(250);
            }
        }
    }
}
