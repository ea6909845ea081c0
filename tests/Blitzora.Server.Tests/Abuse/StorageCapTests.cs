/*
 * Posts batches of known size to /analytics and then reads the stored events back through the
 * host's store, to check two limits on what is written. One limit bounds the bytes one address
 * adds in a minute, the other the bytes the whole table holds. Batch builds the bodies, and its
 * tag and index let a test tell from a stored payload which event survived.
 */
using System.Net;
using System.Text;
using Blitzora.Server.Tests.Backend;
using Blitzora.Server.Tests.Store;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>What one client can make the server write: analytics bytes, ratings.</summary>
public class StorageCapTests
{
    /// <summary>
    /// An event with one-digit tag and index is 22 bytes of JSON around its padding, so size 1000
    /// gives 1,022 bytes.
    /// </summary>
    private static byte[] Batch(int items, int size, int tag) =>
        Bytes.Utf8("[" + string.Join(",", Enumerable.Range(0, items).Select(i => $$"""{"t":{{tag}},"i":{{i}},"pad":"{{new string('x', size)}}"}""")) + "]");

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task OneAddressAddsNoMoreAnalyticsBytesAMinuteThanItsShare(string engine)
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:AnalyticsBytesPerMinute"] = "10000",
            ["Backend:AnalyticsMaxEventBytes"] = "65536",
        }, engine: engine);
        // Three batches of about 3 KB fit in 10,000 bytes; the fourth waits for the next minute.
        for (var i = 0; i < 3; i++)
        {
            (await host.PostRawAsync("/analytics", Batch(3, 1000, i), "application/json")).AssertSuccess();
        }
        // Three batches stored 9 × 1,022 = 9,198 bytes; another 3,066 would make 12,264, over the
        // 10,000 allowed.
        var over = await host.PostRawAsync("/analytics", Batch(3, 1000, 3), "application/json");
        Assert.Equal((HttpStatusCode)429, over.Status);
        // A batch larger than a whole minute's share never fits: refused, so the client drops it.
        (await host.PostRawAsync("/analytics", Batch(1, 12000, 4), "application/json")).AssertRefused("PAYLOAD_TOO_LARGE");

        var stored = await host.Store.GetAnalyticsAsync(100);
        // Nine events means that neither refused batch was stored, not even in part.
        Assert.Equal(9, stored.Count);
        Assert.True(stored.Sum(s => Encoding.UTF8.GetByteCount(s.Payload)) <= 10000);
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheAnalyticsTableKeepsToItsByteCapDroppingTheOldestFirst(string engine)
    {
        const int cap = 65536;
        // The share per minute is raised far above the traffic, so that only the total cap can act
        // here.
        var settings = new Dictionary<string, string?>
        {
            ["Backend:AnalyticsMaxTotalBytes"] = cap.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Backend:AnalyticsBytesPerMinute"] = "10000000",
        };
        // No "await using" here, because the restart below assigns a new host to this variable.
        var host = await BackendHost.StartAsync(settings, engine: engine);
        try
        {
            // The 160 events come to about 163 KB, some two and a half times the cap.
            for (var i = 0; i < 40; i++)
            {
                (await host.PostRawAsync("/analytics", Batch(4, 1000, i), "application/json")).AssertSuccess();
            }
            var stored = await host.Store.GetAnalyticsAsync(1000);
            // The lower bound catches a trim that drops much more than it needs to: about one
            // batch of slack is allowed.
            Assert.InRange(stored.Sum(s => Encoding.UTF8.GetByteCount(s.Payload)), cap - 5000, cap);
            Assert.Contains("\"t\":39,\"i\":3", stored[^1].Payload);
            Assert.DoesNotContain(stored, s => s.Payload.Contains("\"t\":0,", StringComparison.Ordinal));

            // The bound holds across a restart, which counts the table again.
            host = await host.RestartAsync(settings);
            (await host.PostRawAsync("/analytics", Batch(4, 1000, 40), "application/json")).AssertSuccess();
            stored = await host.Store.GetAnalyticsAsync(1000);
            Assert.InRange(stored.Sum(s => Encoding.UTF8.GetByteCount(s.Payload)), cap - 5000, cap);
            Assert.Contains("\"t\":40,\"i\":3", stored[^1].Payload);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }
}
