using System.Globalization;

namespace Blitzora.Server.Domain;

/// <summary>Checks on the few free-form values a player can set.</summary>
public static class Validation
{
    public const int PseudoMin = 3;
    public const int PseudoMax = 10;
    public const int ItemMax = 32;

    public static bool IsValidPseudo(string? pseudo) =>
        pseudo is { Length: >= PseudoMin and <= PseudoMax } && pseudo.All(c => char.IsAsciiLetterOrDigit(c) || (c > 127 && char.IsLetter(c)));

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
