using System.Text.Json;

namespace Hurrah;

/// <summary>One playable mode as the backend describes it: what it costs and where its game server is.</summary>
public sealed record GameMode
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public GameModeId Id { get; init; }

    /// <summary>The backend's status text, kept as it came.</summary>
    public string Status { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    public CreditCurrency Currency { get; init; }

    public int Price { get; init; }

    /// <summary>Full Socket.IO address of the mode's game server.</summary>
    public string Host { get; init; } = string.Empty;

    public override string ToString() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Reads a mode or a currency given by name or by number, in any letter case.</summary>
    public static bool TryParseEnum<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();

        // Enum.TryParse also takes numbers the enumeration doesn't name and comma lists; neither is a mode.
        if (text.Contains(',', StringComparison.Ordinal) || !Enum.TryParse(text, ignoreCase: true, out value))
        {
            return false;
        }

        return Enum.IsDefined(value);
    }
}
