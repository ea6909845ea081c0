using System.Globalization;

namespace Blitzora.Server.Domain;

/// <summary>Checks on the few free-form values a player can set.</summary>
public static class Validation
{
    public const int PseudoMin = 3;
    public const int PseudoMax = 10;
    public const int ItemMax = 32;

    public static bool IsValidPseudo(string? pseudo) => PseudoError(pseudo) == null;

    /// <summary>
    /// Null for a good pseudonym; else the refusal code: <see cref="ErrorCodes.InvalidPseudo"/> for the wrong length,
    /// a character that is not a letter or digit, or an invisible filler letter (Hangul fillers are letters to
    /// Unicode); <see cref="ErrorCodes.PseudoMixedScripts"/> for letters of scripts that do not go together, the
    /// look-alike trick ("аdmin" with a Cyrillic а). Scripts go together as in Unicode's highly restrictive level:
    /// one script, or Latin with Han and Japanese kana, with Han and Bopomofo, or with Han and Hangul.
    /// </summary>
    public static string? PseudoError(string? pseudo)
    {
        if (pseudo is not { Length: >= PseudoMin and <= PseudoMax }
            || !pseudo.All(c => char.IsAsciiLetterOrDigit(c) || (c > 127 && char.IsLetter(c)))
            || pseudo.Any(IsFiller))
        {
            return ErrorCodes.InvalidPseudo;
        }
        var scripts = pseudo.Where(char.IsLetter).Select(ScriptOf).ToHashSet(StringComparer.Ordinal);
        if (scripts.Count <= 1 || AllowedMixes.Any(mix => scripts.IsSubsetOf(mix)))
        {
            return null;
        }
        return ErrorCodes.PseudoMixedScripts;
    }

    private static readonly string[][] AllowedMixes =
    [
        ["Latin", "Han", "Hiragana", "Katakana"],
        ["Latin", "Han", "Bopomofo"],
        ["Latin", "Han", "Hangul"],
    ];

    /// <summary>Letters that show as blank space.</summary>
    private static bool IsFiller(char c) => c is '\u115F' or '\u1160' or '\u3164' or '\uFFA0';

    /// <summary>The script of a letter of the Basic Multilingual Plane, by its block; a block of its own for the rest.</summary>
    private static string ScriptOf(char c) => c switch
    {
        <= '\u024F' or (>= '\u0250' and <= '\u02AF') or (>= '\u1E00' and <= '\u1EFF') or (>= '\u2C60' and <= '\u2C7F')
            or (>= '\uA720' and <= '\uA7FF') or (>= '\uFF21' and <= '\uFF5A') => "Latin",
        (>= '\u0370' and <= '\u03FF') or (>= '\u1F00' and <= '\u1FFF') => "Greek",
        (>= '\u0400' and <= '\u052F') or (>= '\u1C80' and <= '\u1C8F') or (>= '\u2DE0' and <= '\u2DFF') or (>= '\uA640' and <= '\uA69F') => "Cyrillic",
        >= '\u0530' and <= '\u058F' => "Armenian",
        >= '\u0590' and <= '\u05FF' => "Hebrew",
        (>= '\u0600' and <= '\u06FF') or (>= '\u0750' and <= '\u077F') or (>= '\u08A0' and <= '\u08FF') or (>= '\uFB50' and <= '\uFDFF')
            or (>= '\uFE70' and <= '\uFEFF') => "Arabic",
        (>= '\u1100' and <= '\u11FF') or (>= '\u3130' and <= '\u318F') or (>= '\uAC00' and <= '\uD7AF') or (>= '\uFFA0' and <= '\uFFDC') => "Hangul",
        >= '\u3040' and <= '\u309F' => "Hiragana",
        (>= '\u30A0' and <= '\u30FF') or (>= '\u31F0' and <= '\u31FF') or (>= '\uFF66' and <= '\uFF9F') => "Katakana",
        (>= '\u3100' and <= '\u312F') or (>= '\u31A0' and <= '\u31BF') => "Bopomofo",
        (>= '\u3400' and <= '\u4DBF') or (>= '\u4E00' and <= '\u9FFF') or (>= '\uF900' and <= '\uFAFF') or '\u3005' or '\u3007' => "Han",
        _ => "Block" + (c >> 7).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>"&lt;hue 0-255&gt;|&lt;item&gt;"; the item is empty or a plain identifier.</summary>
    public static bool TryParseAvatar(string? avatar, out int hue, out string item)
    {
        hue = 0;
        item = "";
        if (avatar == null || avatar.Length > 4 + ItemMax)
        {
            return false;
        }
        var bar = avatar.IndexOf('|');
        if (bar < 0)
        {
            return false;
        }
        var huePart = avatar[..bar];
        item = avatar[(bar + 1)..];
        if (huePart.Length is 0 or > 3 || !huePart.All(char.IsAsciiDigit)
            || !int.TryParse(huePart, NumberStyles.None, CultureInfo.InvariantCulture, out hue) || hue > 255)
        {
            return false;
        }
        return item.Length <= ItemMax && item.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
    }

    public static bool IsTwoLetterCode(string? code) => code is { Length: 2 } && code.All(char.IsAsciiLetter);

    /// <summary>Private room codes: 4 to 10 letters or digits.</summary>
    public static bool IsRoomCode(string? code) => code is { Length: >= 4 and <= 10 } && code.All(char.IsAsciiLetterOrDigit);

    /// <summary>A strict decimal integer: optional minus, digits only, within the range.</summary>
    public static bool TryParseInt(string? text, int min, int max, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 11)
        {
            return false;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return false;
        }
        return value >= min && value <= max;
    }
}
