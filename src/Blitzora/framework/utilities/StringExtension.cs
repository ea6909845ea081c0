/*
 * String helpers for shortening text and reducing it to plain ASCII identifiers; ToAlphaNumeric
 * builds on RemoveDiacritics and then filters with a generated regex.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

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

        // A negative limit counts as zero, so "abc" with -1 gives an empty string.
        return value[..Math.Max(0, maxLength)];
    }

    public static string RemoveDiacritics(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // FormD splits "é" into "e" plus a combining accent, which the loop drops. Letters without
        // such a decomposition, like "ø", stay as they are.
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                sb.Append(c);
            }
        }

        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Keeps only a-z, A-Z, 0-9 and "_", after optionally removing diacritics and turning blanks into "_".</summary>
    public static string ToAlphaNumeric(this string word, bool shouldReplaceSpaceByUnderscore = true, bool removeDiacritics = true)
    {
        ArgumentNullException.ThrowIfNull(word);
        // Accents must go before the filter: "Café noir" becomes "Cafe_noir", but "Caf_noir" with
        // removeDiacritics off.
        var text = removeDiacritics ? word.RemoveDiacritics() : word;
        if (shouldReplaceSpaceByUnderscore)
        {
            // Only the plain space is replaced; tabs and other blanks are deleted by the filter
            // below.
            text = text.Replace(' ', '_');
        }

        return NonAlphaNumeric().Replace(text, string.Empty);
    }

    [GeneratedRegex("[^a-zA-Z0-9_]")]
    private static partial Regex NonAlphaNumeric();
}
