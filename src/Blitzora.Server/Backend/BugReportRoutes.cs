/*
 * Takes bug reports from players over an API route and shows them to an operator as two HTML
 * pages, a list and a single report. A report goes through Api.RunAsync to ReportAsync, which
 * reads the fields and hands them to the store; the pages read them back from there. Both page
 * handlers call Refusal first and go on only when it returns null. Text written by players is
 * encoded with Html while a page is being built, so a new text field added to a page needs that
 * call too.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Backend;

/// <summary>
/// Players' bug reports: the game posts them to <see cref="ApiRoutes.BugReport"/>; operators read them on
/// "/operator/bugreports", behind HTTP Basic authentication whose password is the "OperatorKey" setting. Without
/// that setting the pages do not exist.
/// </summary>
internal static class BugReportRoutes
{
    public const string OperatorPath = "/operator/bugreports";
    public const int MaxLogChars = 256 * 1024;
    private static readonly string[] Post = ["POST"];

    public static void MapBugReportRoutes(this IEndpointRouteBuilder app)
    {
        // The body limit works out at 262,144 * 2 + 65,536 = 589,824: twice the longest log, plus
        // room for the other fields. It follows MaxLogChars, so raising that constant raises both.
        app.MapMethods(ApiRoutes.BugReport, Post, (Func<HttpContext, Task<IResult>>)(http =>
            Api.RunAsync(http, true, ReportAsync, bodyLimit: MaxLogChars * 2 + 64 * 1024)));
        app.MapGet(OperatorPath, async (HttpContext http, BackendOptions options, BlitzoraStore store) =>
        {
            // This has to stay ahead of the store call. A non-null result is the finished answer
            // and is sent as it is.
            if (Refusal(http, options) is { } refused)
            {
                return refused;
            }
            // At most 200 reports are asked for, and ListPage prints the number it was given, not
            // the total in the store.
            var reports = await store.GetBugReportsAsync(200);
            return Results.Content(ListPage(reports), "text/html; charset=utf-8");
        });
        app.MapGet(OperatorPath + "/{id}", async (string id, HttpContext http, BackendOptions options, BlitzoraStore store) =>
        {
            if (Refusal(http, options) is { } refused)
            {
                return refused;
            }
            // An id longer than 64 characters never reaches the store and gets the same 404 as one
            // the store does not find.
            var report = id.Length <= 64 ? await store.GetBugReportAsync(id) : null;
            return report == null ? Results.NotFound() : Results.Content(ReportPage(report, http), "text/html; charset=utf-8");
        });
    }

    private static async Task<IResult> ReportAsync(ApiCall call)
    {
        var comment = call.Optional("comment", 2000);
        var email = call.Optional("email", 254);
        var screenshot = call.Optional("screenshot", 2048);
        var device = call.Optional("device", 8192);
        var log = call.Optional("log", MaxLogChars);
        // Either a comment or a screenshot is enough; an e-mail address, device text or log alone
        // is refused.
        if (comment.Length == 0 && screenshot.Length == 0)
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        var id = await call.Store.AddBugReportAsync(call.UserId, comment, email, screenshot, device, log, call.Http.RequestAborted);
        return Api.Success(new JsonObject { ["id"] = id });
    }

    /// <summary>Null when the caller gave the operator key; otherwise the answer to send.</summary>
    private static IResult? Refusal(HttpContext http, BackendOptions options)
    {
        // Tested before the password, so without an operator key the answer is 404 and no password
        // prompt, whatever header was sent.
        if (options.OperatorKey.Length == 0)
        {
            return Results.NotFound();
        }
        // Set before the password check, so the 401 carries it as well as the pages. The pages
        // hold players' e-mail addresses and logs, which must not stay in a browser or proxy
        // cache.
        http.Response.Headers.CacheControl = "no-store";
        if (!SameKey(BasicPassword(http.Request.Headers.Authorization.ToString()), options.OperatorKey))
        {
            // Browsers ask for a password only when a 401 comes with this header.
            http.Response.Headers.WWWAuthenticate = "Basic realm=\"Blitzora operator\", charset=\"UTF-8\"";
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        }
        return null;
    }

    /// <summary>
    /// Takes the password out of a Basic header, which carries "user:password" in base64. The split
    /// is at the first colon, so the user name is ignored and the password may itself contain
    /// colons: "op:a:b" gives "a:b". Another scheme, bad base64 or text without a colon gives an
    /// empty string instead of an exception.
    /// </summary>
    private static string BasicPassword(string header)
    {
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            return "";
        }
        try
        {
            // The prefix test above guarantees the 6 characters skipped here. Bad base64 throws
            // the FormatException caught below.
            var text = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            return colon < 0 ? "" : text[(colon + 1)..];
        }
        catch (FormatException)
        {
            return "";
        }
    }

    // Hashing first gives both sides the same length, so the comparison takes the same time whatever was sent.
    private static bool SameKey(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static string Html(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// The invariant culture and UTC keep the text the same on every host: 0 gives "1970-01-01
    /// 00:00:00 UTC".
    /// </summary>
    private static string When(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    private static string ListPage(IReadOnlyList<BugReportRecord> reports)
    {
        var html = new StringBuilder("<!doctype html><html><head><meta charset=\"utf-8\"><title>Bug reports</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}td,th{padding:.3em .8em;border-bottom:1px solid #ddd;text-align:left;vertical-align:top}</style></head><body>")
            .Append("<h1>Bug reports</h1><p>").Append(reports.Count).Append(" most recent</p><table><tr><th>When</th><th>Player</th><th>E-mail</th><th>Comment</th><th></th></tr>");
        foreach (var r in reports)
        {
            // Shortened before it is encoded, so the cut cannot fall inside an entity such as
            // "&amp;". A comment of 120 characters is shown whole; one of 121 loses its last
            // character to the ellipsis.
            var comment = r.Comment.Length > 120 ? r.Comment[..120] + "…" : r.Comment;
            html.Append("<tr><td>").Append(When(r.CreatedMs)).Append("</td><td>").Append(r.UserId)
                .Append("</td><td>").Append(Html(r.Email)).Append("</td><td>").Append(Html(comment))
                .Append("</td><td><a href=\"").Append(OperatorPath).Append('/').Append(Html(r.Id)).Append("\">open</a></td></tr>");
        }
        return html.Append("</table></body></html>").ToString();
    }

    private static string ReportPage(BugReportRecord r, HttpContext http)
    {
        var html = new StringBuilder("<!doctype html><html><head><meta charset=\"utf-8\"><title>Bug report</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}pre{background:#f4f4f8;padding:1em;white-space:pre-wrap}img{max-width:100%;border:1px solid #ccc}</style></head><body>")
            .Append("<p><a href=\"").Append(OperatorPath).Append("\">all reports</a></p><h1>Bug report</h1><dl>")
            .Append("<dt>When</dt><dd>").Append(When(r.CreatedMs)).Append("</dd>")
            .Append("<dt>Player</dt><dd>").Append(r.UserId).Append("</dd>")
            .Append("<dt>E-mail</dt><dd>").Append(Html(r.Email)).Append("</dd></dl>")
            .Append("<h2>Comment</h2><pre>").Append(Html(r.Comment)).Append("</pre>");
        // The whole section is left out when there is no screenshot. A URL that OwnUpload turns
        // down is printed as text, not as a link or an image.
        if (r.Screenshot.Length > 0)
        {
            html.Append("<h2>Screenshot</h2>");
            // Only this server's own uploads are shown inline: a report must not make the operator's browser fetch elsewhere.
            if (OwnUpload(r.Screenshot) is { } path)
            {
                html.Append("<img alt=\"screenshot\" src=\"").Append(Html(path)).Append("\">");
            }
            else
            {
                html.Append("<pre>").Append(Html(r.Screenshot)).Append("</pre>");
            }
        }
        return html.Append("<h2>Device</h2><pre>").Append(Html(r.Device)).Append("</pre>")
            .Append("<h2>Recent log</h2><pre>").Append(Html(r.Log)).Append("</pre></body></html>").ToString();
    }

    /// <summary>
    /// Returns the path of an http or https URL when it has the form of an upload, otherwise null.
    /// Only the path is kept, without host or query, so the operator's browser asks this server for
    /// the picture whatever host the URL named.
    /// </summary>
    private static string? OwnUpload(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        var path = uri.AbsolutePath;
        // The slice drops the 8 characters of "/upload/", and the whole path may have at most 79.
        // A further slash or a percent sign fails the character test, so "/upload/a1.png" is
        // accepted and "/upload/a/b.png" is not.
        return path.StartsWith("/upload/", StringComparison.Ordinal) && path.Length < 80 && path[8..].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.')
            ? path
            : null;
    }
}
