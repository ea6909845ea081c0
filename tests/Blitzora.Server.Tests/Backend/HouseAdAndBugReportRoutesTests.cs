/*
 * Drives the house-ad and bug-report routes over HTTP against a running BackendHost. The ad test
 * follows the list to its pictures, asks for names that must not be found, then damages the list
 * file while the server runs. The report test sends refused reports before a good one, then reads
 * the store to see what was kept.
 */
using System.Net;
using Blitzora.Server.Tests.Store;

namespace Blitzora.Server.Tests.Backend;

/// <summary>The house-ad list and pictures, and the bug-report intake, with bad input.</summary>
public class HouseAdAndBugReportRoutesTests
{
    [Fact]
    public async Task TheInventoryAndItsPicturesAreServedAndNothingOutsideTheirFolder()
    {
        await using var host = await BackendHost.StartAsync();
        var list = await host.SendAsync(new HttpRequestMessage(HttpMethod.Get, "ads/inventory"));
        Assert.Equal(HttpStatusCode.OK, list.Status);
        var ads = list.Json["ads"]!.AsArray();
        Assert.Equal(3, ads.Count);
        foreach (var ad in ads)
        {
            // The leading slash is removed so that the path resolves relative to the client's base
            // address.
            var picture = await host.Http.GetAsync(ad!["picture"]!.GetValue<string>().TrimStart('/'));
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        }

        // An encoded slash stays inside one path segment, so the client doesn't collapse the dots
        // and the server receives the name as written. Case and extension must match too.
        foreach (var name in new[] { "..%2Fhouseads.json", "CHAOS.png", "chaos.json", "%2E%2E%2F%2E%2E%2Fappsettings.json", "a.png" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await host.Http.GetAsync("ads/pictures/" + name)).StatusCode);
        }

        // A list the operator broke is served as no ads.
        await File.WriteAllTextAsync(Path.Combine(host.DataDirectory, "houseads.json"), "[1, 2");
        // The server is not restarted, so the changed file must be noticed by the running one.
        var broken = await host.SendAsync(new HttpRequestMessage(HttpMethod.Get, "ads/inventory"));
        Assert.Empty(broken.Json["ads"]!.AsArray());
    }

    /// <summary>
    /// The comment is required, an email alone is not enough, and 2001 characters are too many.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task AReportNeedsASignedInPlayerAndSomethingToSay(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var anonymous = await host.PostAsync("bugreport", null, ("comment", "hello"));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.Status);

        var account = await host.LoginAsync();
        (await host.PostAsync("bugreport", account.Key, ("email", "a@b.c"))).AssertRefused("INVALID_PARAMETER");
        (await host.PostAsync("bugreport", account.Key, ("comment", new string('x', 2001)))).AssertRefused("INVALID_PARAMETER");
        var stored = await host.PostAsync("bugreport", account.Key, ("comment", "crash"), ("device", "{\"os\":\"linux\"}"), ("log", "line 1\nline 2"));
        stored.AssertSuccess();

        // Finding a single report also shows that the three refused ones were not stored.
        var report = Assert.Single(await host.Store.GetBugReportsAsync(10));
        Assert.Equal(stored.Json["id"]!.GetValue<string>(), report.Id);
        // The account carries its id as text while the report stores a number.
        Assert.Equal(long.Parse(account.UserId, System.Globalization.CultureInfo.InvariantCulture), report.UserId);
        Assert.Equal(("crash", "line 1\nline 2"), (report.Comment, report.Log));
        Assert.Equal(report, await host.Store.GetBugReportAsync(report.Id));
        Assert.Null(await host.Store.GetBugReportAsync("missing"));
    }
}
