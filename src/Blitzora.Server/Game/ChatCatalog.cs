/*
 * Decides whether a chat text is one of the fixed emotes or a known message key. Emotes are built
 * in, while message keys come from a JSON file read by Load.
 */
using System.Text.Json;

namespace Blitzora.Server.Game;

/// <summary>What a player may say in a match: the four emotes and the predefined message keys.</summary>
public sealed class ChatCatalog
{
    public static readonly IReadOnlyList<string> Emotes = ["[happy]", "[angry]", "[shame]", "[hurrah]"];

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive and independent of culture.
    /// </summary>
    private readonly HashSet<string> messages;

    public ChatCatalog(IEnumerable<string> messageKeys)
    {
        messages = new HashSet<string>(messageKeys, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Messages => messages;

    public static bool IsEmote(string text) => Emotes.Contains(text);

    public bool IsMessage(string text) => messages.Contains(text);

    public static ChatCatalog Load(string file, ILogger? logger = null)
    {
        try
        {
            // A file holding JSON null deserializes to null and is treated as an empty list.
            var keys = JsonSerializer.Deserialize(File.ReadAllText(file), ContentJsonContext.Default.ListString) ?? [];
            return new ChatCatalog(keys.Where(k => !string.IsNullOrWhiteSpace(k)));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable or malformed file is logged rather than thrown, so the caller still
            // gets a catalog; IsEmote keeps working because it does not use the loaded keys.
            logger?.LogError("ChatCatalog - Load() {File} unreadable: {Message}; only emotes are relayed", file, ex.Message);
            return new ChatCatalog([]);
        }
    }
}
