using System.Globalization;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The running match, kept in the settings while it lasts, so a game restarted soon after it was closed or killed
/// goes back into it as a dropped connection does. Touched every few seconds: its time is when the game was last
/// seen in the match, which is what the server's rejoin window counts from. The game server's address is kept too:
/// a server that started with the game (on a new port each run) has lost the match, and is not asked for it.
/// </summary>
public sealed record MatchRejoinState(string GameId, GameModeId Mode, string? GameCode, string Host, DateTime LastSeenUtc)
{
    public const string SettingsKey = "RejoinState";

    /// <summary>A little under the server's 60 s, so a rejoin it would refuse (and a new room it would open) is never tried.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(50);

    /// <summary>How often a running match writes its time down.</summary>
    public static readonly TimeSpan TouchInterval = TimeSpan.FromSeconds(3);

    public string Serialize() => string.Join(
        '|',
        "1",
        GameId,
        ((int)Mode).ToString(CultureInfo.InvariantCulture),
        GameCode ?? string.Empty,
        Host,
        LastSeenUtc.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>The state in the settings text; null when there is none or it is not ours (logged).</summary>
    public static MatchRejoinState? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var parts = text.Split('|');
        if (parts.Length == 6 && parts[0] == "1" && parts[1].Length > 0 && parts[4].Length > 0
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var mode) && Enum.IsDefined((GameModeId)mode)
            && long.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) && ticks <= DateTime.MaxValue.Ticks)
        {
            return new MatchRejoinState(parts[1], (GameModeId)mode, parts[3].Length > 0 ? parts[3] : null, parts[4], new DateTime(ticks, DateTimeKind.Utc));
        }

        Log.Warning($"MatchRejoinState - Parse() unreadable \"{SettingsKey}\", ignored");
        return null;
    }

    /// <summary>The stored match when it is still inside the rejoin window at <paramref name="nowUtc"/>; a stale one is forgotten.</summary>
    public static MatchRejoinState? TakeFresh(DateTime nowUtc)
    {
        var state = Parse(Prefs.GetString(SettingsKey));
        if (state == null)
        {
            return null;
        }

        var age = nowUtc - state.LastSeenUtc;
        if (age < TimeSpan.Zero || age > Window)
        {
            Log.Info($"MatchRejoinState - TakeFresh() match {state.GameId} left {age.TotalSeconds:0} s ago, too late to rejoin");
            Clear();
            return null;
        }

        return state;
    }

    public static void Store(MatchRejoinState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if ($"{state.GameId}{state.GameCode}{state.Host}".Contains('|', StringComparison.Ordinal))
        {
            Log.Warning($"MatchRejoinState - Store() match {state.GameId} can't be kept: its id, code or address holds a \"|\"");
            return;
        }

        Prefs.SetString(SettingsKey, state.Serialize());
        SaveSettings();
    }

    public static void Clear()
    {
        if (Prefs.HasKey(SettingsKey))
        {
            Prefs.DeleteKey(SettingsKey);
            SaveSettings();
        }
    }

    private static void SaveSettings()
    {
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"MatchRejoinState - SaveSettings() not saved : {e.Message}");
        }
    }
}
