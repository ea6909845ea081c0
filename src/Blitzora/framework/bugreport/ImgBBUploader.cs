/*
 * Sends a PNG to a configurable image host and keeps the address it answers with. UploadImage
 * builds the address and the multipart body, starts the request, and on completion moves to the
 * main thread, where ReadUrl checks the answer and HostedUrl is set before done runs. Failures are
 * logged rather than reported through done, which carries no result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Platform.Http;
using Kelvane.Utilities;

namespace Kelvane.BugReport;

/// <summary>
/// Uploads a screenshot to the image host's "/1/upload" as a multipart form (file field "image"); the host answers
/// {"success", "data": {"url"}}. The host's address and its key are settings.
/// </summary>
public sealed class ImgBBUploader(Func<string?> host, string? apiKey = null) : IScreenshotUploader
{
    public const string UploadPath = "/1/upload";

    /// <summary>
    /// Changes only on success, so after a failed upload it still holds the previous address, or
    /// null if there was none.
    /// </summary>
    public string? HostedUrl { get; private set; }

    /// <summary>Seconds the host keeps the picture: 180 days.</summary>
    public int Expiration { get; set; } = 15552000;

    public void UploadImage(byte[] png, Action done)
    {
        ArgumentNullException.ThrowIfNull(png);
        ArgumentNullException.ThrowIfNull(done);
        // Asked for on each upload, so a changed host setting applies to the next one.
        var root = host();
        if (string.IsNullOrWhiteSpace(root) || !Uri.TryCreate(root.TrimEnd('/') + UploadPath + Query(), UriKind.Absolute, out var uri))
        {
            Log.Warning("ImgBBUploader - UploadImage() error=no upload host");
            // Here done runs synchronously, before UploadImage returns, so callers must be ready
            // for it by then.
            done();
            return;
        }

        var boundary = "----blitzora" + Guid.NewGuid().ToString("N");
        var request = new HttpTransferRequest("POST", uri)
        {
            Body = Multipart(boundary, png),
            ContentType = "multipart/form-data; boundary=" + boundary,
            Timeout = TimeSpan.FromSeconds(30),
        };
        request.Completed = transfer =>
        {
            // Everything needed is read out before Dispose, because the main-thread callback may
            // run after the transfer is gone.
            var result = transfer.Result;
            var status = transfer.StatusCode;
            var error = transfer.Error;
            var text = transfer.Text;
            transfer.Dispose();
            MainThreadUtil.RunOnMainThread(() =>
            {
                if (result != HttpTransferResult.Success)
                {
                    Log.Warning("ImgBBUploader - UploadImage() error=" + (error ?? "HTTP " + status.ToString(CultureInfo.InvariantCulture)));
                }
                else if (ReadUrl(text) is { } url)
                {
                    HostedUrl = url;
                }
                else
                {
                    Log.Warning("ImgBBUploader - UploadImage() error=unexpected answer");
                }

                done();
            });
        };
        Http.Client.Start(request);
    }

    private string Query()
    {
        var query = "?expiration=" + Expiration.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(apiKey) ? query : query + "&key=" + Uri.EscapeDataString(apiKey);
    }

    /// <summary>
    /// Each delimiter is the declared boundary with "--" in front, and the closing one also ends in
    /// "--". The blank line after the headers marks where the image bytes begin.
    /// </summary>
    private static byte[] Multipart(string boundary, byte[] png)
    {
        using var body = new MemoryStream();
        var head = Encoding.ASCII.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"image\"; filename=\"screenshot.png\"\r\nContent-Type: image/png\r\n\r\n");
        body.Write(head);
        body.Write(png);
        body.Write(Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n"));
        return body.ToArray();
    }

    /// <summary>
    /// Returns null unless success is literally true and data.url is a string. Value kinds are
    /// checked first because TryGetProperty on a non-object throws InvalidOperationException, which
    /// the catch does not cover.
    /// </summary>
    private static string? ReadUrl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("success", out var success) && success.ValueKind == JsonValueKind.True
                && root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String
                ? url.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
