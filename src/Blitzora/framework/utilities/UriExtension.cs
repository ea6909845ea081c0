using System.Collections.Specialized;

namespace Kelvane.Utilities.Misc.ClassExtention;

public static class UriExtension
{
    /// <summary>
    /// Form-style query parsing: percent-decoded names and values, a part with more than one "=" ignored,
    /// a repeated name collecting its values (read back joined with ",").
    /// </summary>
    public static NameValueCollection ParseQueryString(string? query)
    {
        var result = new NameValueCollection(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(query))
        {
            return result;
        }

        if (query.StartsWith('?'))
        {
            query = query[1..];
        }

        foreach (var part in query.Split('&'))
        {
            var pieces = part.Split('=');
            switch (pieces.Length)
            {
                case 1:
                    result.Add(Decode(pieces[0]), string.Empty);
                    break;
                case 2:
                    result.Add(Decode(pieces[0]), Decode(pieces[1]));
                    break;
            }
        }

        return result;
    }

    /// <summary>
    /// Query of a deep link as a map: split at "&amp;" and ";", the first "=" separates the name, later ones stay in
    /// the value; repeated names joined with ","; nothing is percent-decoded.
    /// </summary>
    public static Dictionary<string, string> DecodeQueryParameters(this Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var query = uri.IsAbsoluteUri ? uri.Query : QueryOfRelative(uri.OriginalString);
        return DecodeQueryParameters(query);
    }

    public static Dictionary<string, string> DecodeQueryParameters(string? query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(query))
        {
            return result;
        }

        if (query.StartsWith('?'))
        {
            query = query[1..];
        }

        foreach (var part in query.Split(['&', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 0)
            {
                continue;
            }

            var name = pieces[0];
            var value = pieces.Length > 1 ? string.Join("=", pieces, 1, pieces.Length - 1) : string.Empty;
            result[name] = result.TryGetValue(name, out var earlier) ? earlier + "," + value : value;
        }

        return result;
    }

    private static string QueryOfRelative(string text)
    {
        var q = text.IndexOf('?');
        if (q < 0)
        {
            return string.Empty;
        }

        var hash = text.IndexOf('#', q);
        return hash < 0 ? text[q..] : text[q..hash];
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
