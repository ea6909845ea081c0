/*
 * Stateless helpers for text, URI queries, key-value lists, reflection copying, Unix time and game
 * objects. The classes don't depend on one another; inside them, ToAlphaNumeric relies on
 * RemoveDiacritics, and the Uri overload of DecodeQueryParameters finds the query and hands it to
 * the string overload. The two query parsers follow different rules: ParseQueryString decodes
 * percent signs and "+", while DecodeQueryParameters leaves text as written and also splits at
 * ";".
 */
using System.Collections.Specialized;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Blitzora.Platform;

namespace Kelvane.Utilities.Misc.ClassExtention;

public static partial class StringExtension
{
    /// <summary>The first <paramref name="maxLength"/> characters; null, empty or short values unchanged.</summary>
    public static string? Truncate(this string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length <= maxLength)
        {
            return value;
        }

        // Math.Max turns a negative length into 0, giving an empty string instead of a range
        // exception; "abcdef" with 4 gives "abcd".
        return value[..Math.Max(0, maxLength)];
    }

    public static string RemoveDiacritics(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // FormD splits an accented letter into its base and combining marks, which the loop can
        // then drop: "é" becomes "e" plus U+0301, leaving "e". Letters without such a
        // decomposition, like "ø", stay.
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                sb.Append(c);
            }
        }

        // Recomposes what FormD split but the filter kept, such as Korean syllables.
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Keeps only a-z, A-Z, 0-9 and "_", after optionally removing diacritics and turning blanks into "_".</summary>
    public static string ToAlphaNumeric(this string word, bool shouldReplaceSpaceByUnderscore = true, bool removeDiacritics = true)
    {
        ArgumentNullException.ThrowIfNull(word);
        // Must precede the pattern, which would delete accented letters whole: "Été 1" gives
        // "Ete_1", but "t_1" with removeDiacritics false.
        var text = removeDiacritics ? word.RemoveDiacritics() : word;
        if (shouldReplaceSpaceByUnderscore)
        {
            // Replaces the plain space alone; a tab is still removed by the pattern below.
            text = text.Replace(' ', '_');
        }

        return NonAlphaNumeric().Replace(text, string.Empty);
    }

    [GeneratedRegex("[^a-zA-Z0-9_]")]
    private static partial Regex NonAlphaNumeric();
}

public static class UriExtension
{
    /// <summary>
    /// Form-style query parsing: percent-decoded names and values, a part with more than one "=" ignored,
    /// a repeated name collecting its values (read back joined with ",").
    /// </summary>
    public static NameValueCollection ParseQueryString(string? query)
    {
        // Ordinal makes names case-sensitive, which this collection is not by default.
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
            // Splitting before decoding keeps an encoded "%26" or "%3D" inside its name or value.
            // "a=1&b&c=1=2" gives a as "1", b as empty and no c; an empty part, as in "a=1&&b=2",
            // adds an empty name.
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
        // Uri.Query throws on a relative URI, so its query is cut from the original text.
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
            // Empty pieces are dropped, so a part made only of "=" yields none and is skipped;
            // "a=b=c" gives the name "a" and the value "b=c".
            var pieces = part.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 0)
            {
                continue;
            }

            var name = pieces[0];
            var value = pieces.Length > 1 ? string.Join("=", pieces, 1, pieces.Length - 1) : string.Empty;
            // "x=1&x=2" ends as "1,2", in order of appearance.
            result[name] = result.TryGetValue(name, out var earlier) ? earlier + "," + value : value;
        }

        return result;
    }

    /// <summary>
    /// Returns the query with its "?", which the caller strips, and without the fragment:
    /// "shop?id=3#top" gives "?id=3". No "?" gives an empty string.
    /// </summary>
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

    /// <summary>
    /// "+" becomes a space before unescaping, so that an encoded "%2B" still comes out as a real
    /// plus.
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}

public static class DictionaryExtension
{
    /// <summary>Entries as "key=value" joined by <paramref name="separator"/>.</summary>
    public static string ToString(this IEnumerable<KeyValuePair<string, string>> source, string separator)
    {
        if (source == null)
        {
            throw new ArgumentNullException(nameof(source), "Parameter source can not be null.");
        }

        // Nothing is escaped, a null value reads as empty, and an empty source gives an empty
        // string.
        return string.Join(separator, source.Select(kv => kv.Key + "=" + kv.Value));
    }
}

public static class ObjectExtension
{
    /// <summary>Copies readable public properties onto same-named writable ones, then public fields onto same-named non-constant fields.</summary>
    public static void CopyPropertiesTo<T, TU>(this T source, TU dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        // Runtime types rather than T and TU, so members of derived classes take part too.
        var sourceType = source.GetType();
        var destType = dest.GetType();
        foreach (var property in sourceType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            var target = destType.GetProperty(property.Name, BindingFlags.Public | BindingFlags.Instance);
            // A target needs a public setter and a type that accepts the source's type as it is;
            // nothing is converted, and mismatches are skipped silently. Reference values are
            // shared, not cloned.
            if (target == null || !target.CanWrite || target.SetMethod?.IsPublic != true || target.GetIndexParameters().Length > 0
                || !target.PropertyType.IsAssignableFrom(property.PropertyType))
            {
                continue;
            }

            target.SetValue(dest, property.GetValue(source));
        }

        foreach (var field in sourceType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var target = destType.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            // Read-only fields are skipped as well as constants. Fields match only fields, never a
            // property of the same name.
            if (target == null || target.IsLiteral || target.IsInitOnly || !target.FieldType.IsAssignableFrom(field.FieldType))
            {
                continue;
            }

            target.SetValue(dest, field.GetValue(source));
        }
    }
}

public static class DateTimeExtension
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970-01-01 UTC, rounded to the whole second with halves to the even second.</summary>
    public static double ToUnixTimestamp(this DateTime dateTime)
    {
        // ToUniversalTime takes a DateTime of unspecified kind as local time.
        var utc = dateTime.Kind == DateTimeKind.Utc ? dateTime : dateTime.ToUniversalTime();
        // 2.5 seconds gives 2 and 3.5 gives 4; times before 1970 come out negative.
        return Math.Round((utc - epoch).TotalSeconds, MidpointRounding.ToEven);
    }
}

public static class EngineExtension
{
    /// <summary>Detaches and destroys every child, first to last.</summary>
    public static void RemoveChildren(this GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Iterates over a snapshot, as detaching children changes the list being walked.
        foreach (var child in parent.Children.ToArray())
        {
            child.SetParent(null);
            child.Destroy();
        }
    }
}
