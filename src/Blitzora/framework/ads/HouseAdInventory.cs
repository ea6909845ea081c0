/*
 * Turns the inventory JSON into HouseAdSpot records. Parse deals with the document: blank text,
 * bad JSON or a missing "ads" array gives an empty list, not null. Each entry goes to ParseSpot,
 * which returns null at its first failed check; that entry is dropped and the others keep their
 * order.
 */
using System.Globalization;
using System.Text.Json;
using Blitzora.Platform;

namespace Kelvane.SimpleAds;

/// <summary>Reads the backend's list of house ads; anything malformed is left out with a log line, never thrown.</summary>
public static class HouseAdInventory
{
    public const int MaxSeconds = 60;

    public static IReadOnlyList<HouseAdSpot> Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("HouseAdInventory - Parse() empty inventory");
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // and the catch below handles only JsonException.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("ads", out var ads) || ads.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("HouseAdInventory - Parse() no \"ads\" list");
                return [];
            }

            var spots = new List<HouseAdSpot>();
            foreach (var item in ads.EnumerateArray())
            {
                var spot = ParseSpot(item);
                if (spot == null)
                {
                    Log.Warning("HouseAdInventory - Parse() dropped a malformed spot: " + item.GetRawText());
                    continue;
                }

                spots.Add(spot);
            }

            return spots;
        }
        catch (JsonException e)
        {
            Log.Warning("HouseAdInventory - Parse() bad JSON : " + e.Message);
            return [];
        }
    }

    private static HouseAdSpot? ParseSpot(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var id = Text(item, "id");
        var title = Text(item, "titleKey");
        var body = Text(item, "bodyKey");
        if (string.IsNullOrWhiteSpace(id) || string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(body))
        {
            return null;
        }

        if (!item.TryGetProperty("formats", out var formats) || formats.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        // Entries that are not strings are ignored, and so are unknown names: ["banner",
        // "rewarded"] gives a rewarded spot. Matching is case-sensitive, so "Rewarded" does not
        // count.
        var names = formats.EnumerateArray().Where(f => f.ValueKind == JsonValueKind.String).Select(f => f.GetString()).ToList();
        var interstitial = names.Contains("interstitial");
        var rewarded = names.Contains("rewarded");
        if (!interstitial && !rewarded)
        {
            return null;
        }

        // Whole seconds from 1 to MaxSeconds, both included: 0, 61 and 2.5 each drop the spot.
        if (!item.TryGetProperty("seconds", out var secondsValue) || !secondsValue.TryGetInt32(out var seconds) || seconds < 1 || seconds > MaxSeconds)
        {
            return null;
        }

        // A missing colour takes the default, but one given as a malformed string, such as "red",
        // drops the whole spot.
        var color = Text(item, "color") ?? "#6C4BDB";
        var accent = Text(item, "accent") ?? "#F5B524";
        if (!IsHex(color) || !IsHex(accent))
        {
            return null;
        }

        // The picture is optional: a spot without one is kept, with null here.
        return new HouseAdSpot(id, interstitial, rewarded, title, body, color, accent, seconds, Text(item, "picture"));
    }

    /// <summary>
    /// A missing property and one of another type both give null, so callers need a single check.
    /// </summary>
    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// "#6C4BDB" passes; "#FFF" fails on its length and "#GGGGGG" on the parse.
    /// </summary>
    private static bool IsHex(string text) =>
        text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);
}
