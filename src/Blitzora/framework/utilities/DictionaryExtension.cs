/*
 * Writes string pairs as one text, "a=1&b=2" for the separator "&", in the source's own order.
 */
namespace Kelvane.Utilities.Misc.ClassExtention;

public static class DictionaryExtension
{
    /// <summary>Entries as "key=value" joined by <paramref name="separator"/>.</summary>
    public static string ToString(this IEnumerable<KeyValuePair<string, string>> source, string separator)
    {
        if (source == null)
        {
            throw new ArgumentNullException(nameof(source), "Parameter source can not be null.");
        }

        // Keys and values are not escaped.
        return string.Join(separator, source.Select(kv => kv.Key + "=" + kv.Value));
    }
}
