/*
 * Turns one report into a form-encoded POST and answers through the done callback with whether the
 * backend accepted it. SendReport builds the address and fields, then hands the request to the
 * HTTP client; the completion handler judges the reply with IsSuccess and takes the verdict to the
 * main thread. The address, key and device description are delegates, so each report reads their
 * current values.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Platform.Http;
using Kelvane.Utilities;

namespace Kelvane.BugReport;

/// <summary>
/// Records reports on the game's backend (the signed-in player's key names the player), with the device's
/// description (as JSON) and the recent log lines.
/// </summary>
public sealed class BackendReportAdapter(Func<string?> baseUrl, string path, Func<string?> authKey, Func<string> deviceJson) : IBugReportAdapter
{
    /// <summary>Log lines sent with a report, newest last.</summary>
    public const int MaxLogLines = 200;

    public void SendReport(BugReportContent report, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(done);
        // Only the root loses its trailing slashes; path is appended as given, so it must bring
        // its own leading slash to stay apart from the root.
        var root = baseUrl();
        if (string.IsNullOrWhiteSpace(root) || !Uri.TryCreate(root.TrimEnd('/') + path, UriKind.Absolute, out var uri))
        {
            Log.Warning("BackendReportAdapter - SendReport() no backend address");
            done(false);
            return;
        }

        var form = new Dictionary<string, string>
        {
            ["comment"] = report.Comment,
            ["email"] = report.Email,
            ["screenshot"] = report.ScreenshotUrl ?? string.Empty,
            ["device"] = deviceJson(),
            ["log"] = string.Join('\n', report.LogLines.TakeLast(MaxLogLines)),
        };
        var request = new HttpTransferRequest("POST", uri)
        {
            Body = Encoding.UTF8.GetBytes(Http.FormEncode(form)),
            ContentType = "application/x-www-form-urlencoded",
            Timeout = TimeSpan.FromSeconds(20),
        };
        // A null or empty key just leaves the header out; the report is still sent, without naming
        // a player.
        if (authKey() is { Length: > 0 } key)
        {
            request.SetHeader("Authkey", key);
        }

        request.Completed = transfer =>
        {
            // Both values are taken out before Dispose, because the delegate queued below may run
            // later and must not touch the transfer.
            var ok = transfer.Result == HttpTransferResult.Success && IsSuccess(transfer.Text);
            var detail = transfer.Error ?? transfer.Text ?? "HTTP " + transfer.StatusCode.ToString(CultureInfo.InvariantCulture);
            transfer.Dispose();
            MainThreadUtil.RunOnMainThread(() =>
            {
                if (!ok)
                {
                    Log.Warning("BackendReportAdapter - SendReport() refused : " + detail);
                }

                done(ok);
            });
        };
        Http.Client.Start(request);
    }

    /// <summary>
    /// Accepts only a JSON object whose "success" is the literal true: {"success":1} gives false,
    /// and so does null or empty text, by way of the JsonException.
    /// </summary>
    private static bool IsSuccess(string? text)
    {
        try
        {
            using var document = JsonDocument.Parse(text ?? string.Empty);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("success", out var success) && success.ValueKind == JsonValueKind.True;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
