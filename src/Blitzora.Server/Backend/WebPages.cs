/*
 * Serves the information pages and the private-room invitation page as self-contained HTML. Each
 * route handler picks the language from the "lang" query value, builds an HTML fragment in Page or
 * Invitation, and hands it to Document, which adds the headers, styles and surrounding markup.
 * Escaping is split between them: Document escapes the title but inserts the body unchanged, so
 * whoever builds a fragment must pass its text through Html first.
 */
using System.Text;
using Blitzora.Server.Domain;

namespace Blitzora.Server.Backend;

internal static class WebPages
{
    /// <summary>Inline styles only; nothing runs and nothing is loaded from elsewhere.</summary>
    private const string Policy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static void MapWebPages(this IEndpointRouteBuilder app)
    {
        foreach (var name in WebContent.PageNames)
        {
            // The foreach variable is new in each iteration, so each handler keeps its own page
            // name.
            app.MapGet("/" + name, (HttpContext http, WebContent content) => Page(http, content, name));
        }
        // The rules page is the help page under the name the client's "path" action uses.
        app.MapGet("/rules", (HttpContext http, WebContent content) => Page(http, content, "help"));
        app.MapGet("/go/join/{code}", (string code, HttpContext http) => Invitation(http, code));
    }

    private static IResult Page(HttpContext http, WebContent content, string name)
    {
        // A missing "lang" parameter reads as an empty string, which LanguageOf turns into
        // English.
        var lang = WebContent.LanguageOf(http.Request.Query["lang"].ToString());
        var page = content.Get(name, lang);
        var body = new StringBuilder();
        foreach (var (anchor, heading, text) in page.Sections)
        {
            // Html replaces "&" before the other characters; in another order, the "&lt;" made
            // from "<" would become "&amp;lt;" and show as text.
            body.Append("<section id=\"").Append(anchor).Append("\"><h2>").Append(Html(heading)).Append("</h2><p>")
                .Append(Html(text)).Append("</p></section>\n");
        }
        return Document(http, lang, page.Title, body.ToString());
    }

    private static IResult Invitation(HttpContext http, string code)
    {
        var lang = WebContent.LanguageOf(http.Request.Query["lang"].ToString());
        var french = lang == WebContent.French;
        // Checked before the code is used, so a rejected value appears neither in the page nor in
        // the link.
        if (!Validation.IsRoomCode(code))
        {
            var missing = french ? "Cette invitation n'est pas valable." : "This invitation is not valid.";
            // The visitor still gets a readable page, but with status 404 rather than 200.
            return Document(http, lang, french ? "Invitation" : "Invitation", $"<p>{Html(missing)}</p>", StatusCodes.Status404NotFound);
        }
        // Done once here so that the displayed code, the link and the title all show the same
        // capitals.
        code = code.ToUpperInvariant();
        var link = "blitzora://go/join/" + code;
        var intro = french ? "Vous êtes invité à une partie privée de Blitzora. Code du salon :" : "You are invited to a private Blitzora match. Room code:";
        var open = french ? "Ouvrir dans le jeu" : "Open in the game";
        var manual = french
            ? "Si le lien ne s'ouvre pas, lancez Blitzora, choisissez « Avec des amis », puis « Rejoindre » et saisissez le code."
            : "If the link does not open, start Blitzora, choose \"With friends\", then \"Join\" and type the code.";
        var body = $"""
            <p>{Html(intro)}</p>
            <p class="code">{Html(code)}</p>
            <p><a class="button" href="{Html(link)}">{Html(open)}</a></p>
            <p>{Html(manual)}</p>
            """;
        return Document(http, lang, "Blitzora - " + code, body);
    }

    /// <summary>
    /// The body must already be HTML, with its text escaped by the caller.
    /// </summary>
    private static IResult Document(HttpContext http, string lang, string title, string body, int status = StatusCodes.Status200OK)
    {
        // The policy allows inline styles but no scripts or outside stylesheets, so adding either
        // to the template has no effect unless Policy changes too.
        http.Response.Headers.ContentSecurityPolicy = Policy;
        http.Response.Headers.XContentTypeOptions = "nosniff";
        // With two dollar signs, single braces are literal CSS and only doubled braces insert
        // values.
        var html = $$"""
            <!DOCTYPE html>
            <html lang="{{lang}}">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Html(title)}}</title>
            <style>
            body { font-family: sans-serif; max-width: 42em; margin: 2em auto; padding: 0 1em; line-height: 1.5; color: #222; background: #fafafa; }
            h1 { color: #5a2ca0; } h2 { font-size: 1.15em; margin-top: 1.5em; }
            .code { font-size: 2.5em; letter-spacing: 0.15em; font-weight: bold; text-align: center; }
            .button { display: inline-block; padding: 0.6em 1.2em; background: #5a2ca0; color: #fff; border-radius: 0.4em; text-decoration: none; }
            </style>
            </head>
            <body>
            <h1>{{Html(title)}}</h1>
            {{body}}
            </body>
            </html>
            """;
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>Escapes the five characters that matter in text and attributes; the page is UTF-8, so accents stay as they are.</summary>
    private static string Html(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal)
            .Replace("\"", "&quot;", StringComparison.Ordinal).Replace("'", "&#39;", StringComparison.Ordinal);
}
