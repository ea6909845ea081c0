/*
 * Sends bug reports from a running engine host to an embedded server over HTTP, then checks what
 * the store kept and what the operator pages show. Each test calls StartAsync with its own server
 * settings, then CreateManager, then Open, because the manager needs the server's address and the
 * login key. Submitting is asynchronous, so the tests run the host until the manager is no longer
 * sending before they look at the store. DisposeAsync stops the host and the server before it
 * removes the server's data.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Server;
using Blitzora.Server.Store;
using Blitzora.Tests.Api;
using Hurrah;
using Kelvane.Api;
using Kelvane.BugReport;
using Kelvane.Localization;
using Microsoft.Extensions.DependencyInjection;
using StbImageSharp;

namespace Blitzora.Tests.Framework.BugReport;

/// <summary>A report with a real screenshot of the frame, through the real backend's upload and report routes.</summary>
[Collection(EngineCollection.Name)]
public sealed class BugReportBackendTests : IAsyncLifetime
{
    private const string OperatorKey = "operator-test-key-7f3a";
    /// <summary>
    /// The new identifier gives each test instance its own data directory, so Assert.Single on the
    /// stored reports can't meet those of another test or an earlier run.
    /// </summary>
    private readonly string serverData = Path.Combine(Path.GetTempPath(), "blitzora-bugreport-" + Guid.NewGuid().ToString("N"));
    private ApiTestHost host = null!;
    private EmbeddedServer server = null!;
    private string authKey = string.Empty;

    private string BaseUrl => server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// Nothing can start here because the server settings differ per test; StartAsync does the work
    /// from inside the test body.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Both fields are still null if StartAsync failed early, hence the checks. The data
        // directory goes last, once the server that writes to it has stopped.
        host?.Dispose();
        if (server != null)
        {
            await server.DisposeAsync();
        }

        try
        {
            // A file still in use, or a directory that was never created, raises an IOException
            // (DirectoryNotFoundException derives from it), and neither should fail a test that
            // has passed.
            Directory.Delete(serverData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task AReportWithItsScreenshotIsStoredAndOperatorsReadIt()
    {
        // With an operator key the operator pages exist and ask for it; the other test leaves the
        // setting out.
        await StartAsync(new Dictionary<string, string?> { ["Backend:OperatorKey"] = OperatorKey });
        var manager = CreateManager();
        var canvas = Canvas.Create("Scene", 0, host.Host.World);
        var rect = RectTransform.Create("Red", canvas.GameObject);
        rect.Stretch();
        // A single known colour over the whole canvas, so that one pixel is enough to recognise
        // the frame in the stored picture.
        rect.GameObject.AddComponent<Image>().Color = Color.FromHex("#D8344C");
        Log.Info("BugReportBackendTests - a line before the report");

        var form = Open(manager);
        form.EmailInput.Value = "ann@example.com";
        // The markup is stored exactly as typed, which the assertion on report.Comment relies on;
        // escaping is checked later on the pages.
        form.CommentInput.Value = "<script>alert(1)</script> the answers vanished";
        form.Submit();
        // The upload and the report need frames to run while the requests are under way, so the
        // host is driven until the manager has finished, with 20 as the limit.
        host.RunUntil(() => !manager.IsSending, 20);

        var store = server.Services.GetRequiredService<BlitzoraStore>();
        var report = Assert.Single(await store.GetBugReportsAsync(10));
        Assert.Equal("<script>alert(1)</script> the answers vanished", report.Comment);
        Assert.Equal("ann@example.com", report.Email);
        Assert.True(report.UserId > 0);
        Assert.Contains("\"Platform\"", report.Device, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("BugReportBackendTests - a line before the report", report.Log, StringComparison.Ordinal);
        Assert.StartsWith(BaseUrl + "/upload/", report.Screenshot, StringComparison.Ordinal);

        // The stored screenshot is a readable PNG of the frame: the window's size, the red scene in its middle.
        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(report.Screenshot);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal((Display.ScreenWidth, Display.ScreenHeight), (image.Width, image.Height));
        // Offset of the middle pixel in tightly packed rows of three bytes: row times width plus
        // column, times 3. A 4 by 2 image gives (1 * 4 + 2) * 3 = 18.
        var middle = ((image.Height / 2 * image.Width) + (image.Width / 2)) * 3;
        Assert.Equal((0xD8, 0x34, 0x4C), (image.Data[middle], image.Data[middle + 1], image.Data[middle + 2]));

        // Operators: a wrong key is refused, the right one lists and opens it, escaped.
        var list = BaseUrl + "/operator/bugreports";
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(list)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, list, "nope")).StatusCode);
        var page = await (await Get(http, list, OperatorKey)).Content.ReadAsStringAsync();
        Assert.Contains("ann@example.com", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        var detail = await Get(http, list + "/" + report.Id, OperatorKey);
        Assert.Equal(HttpStatusCode.OK, detail.StatusCode);
        var text = await detail.Content.ReadAsStringAsync();
        Assert.Contains("&lt;script&gt;", text, StringComparison.Ordinal);
        Assert.Contains("src=\"/upload/", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnUploadTheServerRefusesLeavesTheReportWithoutScreenshotAndOperatorPagesNeedTheirSetting()
    {
        // The uploader made by CreateManager is given only the server's address and no key, so a
        // server that demands one turns the picture down while the report itself still goes
        // through.
        await StartAsync(new Dictionary<string, string?> { ["Backend:UploadApiKey"] = "upload-secret" });
        var lines = new List<string>();
        void Capture(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += Capture;
        try
        {
            var manager = CreateManager();
            var form = Open(manager);
            form.EmailInput.Value = "bob@example.org";
            form.CommentInput.Value = "no picture";
            form.Submit();
            host.RunUntil(() => !manager.IsSending, 20);
        }
        finally
        {
            // LineWritten is static and would keep calling this handler in later tests, so it is
            // removed even when the body throws.
            Log.LineWritten -= Capture;
        }

        Assert.Contains(lines, l => l.StartsWith("ImgBBUploader - UploadImage() error=", StringComparison.Ordinal));
        var report = Assert.Single(await server.Services.GetRequiredService<BlitzoraStore>().GetBugReportsAsync(10));
        // The refused upload leaves an empty screenshot address, and the user still gets the
        // ordinary thanks.
        Assert.Equal(("no picture", string.Empty), (report.Comment, report.Screenshot));
        Assert.Equal("Thanks! Your report has been sent.", BugReportToaster.Current!.Message);

        using var http = new HttpClient();
        // Without an operator key in the settings the page answers 404, not the 401 that a wrong
        // key gets when one is set.
        Assert.Equal(HttpStatusCode.NotFound, (await Get(http, BaseUrl + "/operator/bugreports", "")).StatusCode);
    }

    private static Task<HttpResponseMessage> Get(HttpClient http, string url, string password)
    {
        // Basic authentication carries "user:password" in Base64; the tests vary only the password
        // and keep the user name "op".
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("op:" + password)));
        return http.SendAsync(request);
    }

    private async Task StartAsync(Dictionary<string, string?> settings)
    {
        // The server comes first because BaseUrl reads its address, and the guest login comes last
        // because it needs that address. Its authKey is what the report adapter passes on later.
        server = await BlitzoraServer.StartEmbeddedAsync(serverData, settings);
        host = new ApiTestHost();
        ApiManager.DefaultServerUrl = BaseUrl;
        using var http = new HttpClient();
        var login = await http.PostAsync(BaseUrl + "/user/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["mode"] = "guest", ["id"] = "bug-device" }));
        using var json = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        authKey = json.RootElement.GetProperty("authKey").GetString()!;
    }

    private BugReportManager CreateManager()
    {
        // The address, key and device data are passed as functions, so they are read when the
        // adapter calls them and not while the manager is being built.
        var adapter = new BackendReportAdapter(() => BaseUrl, ApiRoutes.BugReport, () => authKey, () => JsonSerializer.Serialize(ApiManager.GetDeviceData(), ApiJson.Options));
        var localization = new BugReportLocalization(BugReportLocalization.LoadShipped(), DeviceLanguage.English);
        return BugReportManager.Create(adapter, new ImgBBUploader(() => BaseUrl), localization, null, host.Host.World);
    }

    private BugReportForm Open(BugReportManager manager)
    {
        // The form doesn't exist yet when the call returns, so frames are run until the manager
        // exposes it.
        manager.ShowBugReportForm();
        host.RunUntil(() => manager.CurrentForm != null);
        return manager.CurrentForm!;
    }
}
