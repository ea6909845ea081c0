using System.Text;

namespace Blitzora.Platform.Http;

public static class Http
{
    private static IHttpClient? client;

    /// <summary>The process-wide client; tests may install another.</summary>
    public static IHttpClient Client
    {
        get => client ??= new SystemHttpClient();
        set => client = value;
    }

    /// <summary>Encodes pairs as an application/x-www-form-urlencoded body (UTF-8, percent-encoded, joined by "&amp;").</summary>
    public static string FormEncode(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }

        return sb.ToString();
    }
}
