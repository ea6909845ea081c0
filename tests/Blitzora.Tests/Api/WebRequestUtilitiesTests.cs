/*
 * Checks the callback-style HTTP helpers against a local test server. A test starts its requests
 * through the static WebRequestUtilities, lets the ApiTestHost run frames until a condition holds,
 * and then asserts on what the callbacks stored. The callbacks copy values out of the request
 * because it is emptied once they return. The timeout is static and so shared between tests, which
 * is why Dispose puts it back.
 */
using Kelvane.Utilities;

namespace Blitzora.Tests.Api;

[Collection(EngineCollection.Name)]
public sealed class WebRequestUtilitiesTests : IDisposable
{
    private const string TwoPixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8DwHwQBEPgD/U6VwW8AAAAASUVORK5CYII=";
    private readonly ApiTestHost host = new(withApiManager: false);

    public void Dispose()
    {
        // xUnit disposes the instance after each test, so the one-second timeout set by the
        // silent-server test does not leak into the next one.
        WebRequestUtilities.Timeout = TimeSpan.FromSeconds(10);
        host.Dispose();
    }

    [Fact]
    public async Task TextPicturesAndFormsArriveAndAreReleasedAfterTheCallback()
    {
        await using var server = new TestHttpServer(r => r.Path switch
        {
            "/pic.png" => new Reply(BodyBytes: Convert.FromBase64String(TwoPixelPng)),
            "/broken.png" => Reply.Json("not a picture"),
            "/form" => Reply.Json("got " + r.Body),
            _ => Reply.Json("hello"),
        });
        var results = new Dictionary<string, (bool Ok, int Status, string? Text, WebImage? Image)>();
        WebRequest? kept = null;
        WebRequestUtilities.Get(server.BaseUrl + "/text", r =>
        {
            kept = r;
            results["text"] = (r.Succeeded, r.StatusCode, r.Text, r.Texture);
        });
        WebRequestUtilities.GetTexture(server.BaseUrl + "/pic.png", r => results["pic"] = (r.Succeeded, r.StatusCode, null, r.Texture));
        WebRequestUtilities.GetTexture(server.BaseUrl + "/broken.png", r => results["broken"] = (r.Succeeded, r.StatusCode, r.Error, r.Texture));
        WebRequestUtilities.Post(server.BaseUrl + "/form", [new("a", "1"), new("b", "x y")], r => results["form"] = (r.Succeeded, r.StatusCode, r.Text, null));
        // Four different keys must be filled, so a request that never calls back keeps this from
        // being met.
        host.RunUntil(() => results.Count == 4);

        Assert.Equal((true, 200, "hello", (WebImage?)null), results["text"]);
        var pic = results["pic"];
        Assert.True(pic.Ok);
        Assert.Equal((2, 1), (pic.Image!.Width, pic.Image.Height));
        // Rows are RGBA bytes: an opaque red pixel, then an opaque green one.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }, pic.Image.Rgba);
        Assert.False(results["broken"].Ok);
        Assert.StartsWith("Image decoding failed", results["broken"].Text, StringComparison.Ordinal);
        // The space in "x y" must travel as %20, not as a plus sign.
        Assert.Equal("got a=1&b=x%20y", results["form"].Text);
        Assert.All(server.Received, r => Assert.Equal(DeviceUtilities.GetUserAgent(), r.Header("user-agent")));

        // Succeeded was true and Text was "hello" inside the callback; both are gone afterwards,
        // so a caller that keeps the request must copy what it needs first.
        Assert.True(kept!.IsReleased);
        Assert.Null(kept.Text);
        Assert.False(kept.Succeeded);
    }

    [Fact]
    public async Task ASilentServerGivesAFailedRequestAfterTheTimeout()
    {
        WebRequestUtilities.Timeout = TimeSpan.FromSeconds(1);
        // The reply is held back far longer than the one-second timeout, and also longer than the
        // eight seconds the host may run, so only the timeout can end this request.
        await using var server = new TestHttpServer(_ => new Reply(Delay: TimeSpan.FromSeconds(10)));
        WebRequest? failed = null;
        string? error = null;
        WebRequestUtilities.Get(server.BaseUrl + "/silent", r =>
        {
            failed = r;
            error = r.Error;
        });
        host.RunUntil(() => failed != null, seconds: 8);
        Assert.Contains("timeout", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task MalformedAddressesAndDestroyedRunnersGiveNoCallback()
    {
        await using var server = new TestHttpServer(_ => new Reply(Delay: TimeSpan.FromMilliseconds(200)));
        var calls = 0;
        WebRequestUtilities.Get("::not a url::", _ => calls++);
        WebRequestUtilities.Get("file:///etc/passwd", _ => calls++);
        WebRequestUtilities.Get(server.BaseUrl + "/slow", _ => calls++);
        // Seeing one request at the server proves that the first two calls sent nothing and that
        // the third is in flight when its runner is destroyed.
        host.RunUntil(() => server.Count == 1);
        WebRequestUtilities.Instance!.GameObject.Destroy();

        // Give the aborted transfer time to finish on its own thread, then run the frames that would deliver it.
        await Task.Delay(400);
        host.Run(1);
        Assert.Equal(0, calls);
    }
}
