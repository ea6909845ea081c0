/*
 * Turns the backend's per-mode statistics, which arrive mostly as text, into numbers keyed by game
 * mode. SetData rebuilds the dictionary at each call, reports the games joined in the four modes
 * as user properties and saves the result in the cache. GetNbGames and GetNbGamesWon read that
 * dictionary and give 0 for a mode without an entry.
 */
using System.Globalization;
using Kelvane.Cache;
using Kelvane.Tracker;

namespace Hurrah;

public sealed class UserStats : Cachable
{
    public Dictionary<GameModeId, StatsGame> StatsByGameMode = [];
    public int NumberOfSponsors;

    public int GetNbGames(GameModeId mode) => StatsByGameMode.TryGetValue(mode, out var s) ? s.nbGamesJoined : 0;

    public int GetNbGamesWon(GameModeId mode) => StatsByGameMode.TryGetValue(mode, out var s) ? s.nbGamesWon : 0;

    public void SetData(Dictionary<string, ApiData.User.StatsGameData>? game, int nbSponsor)
    {
        NumberOfSponsors = nbSponsor;
        // Started afresh, so a mode absent from the answer loses its old numbers, and a null
        // answer leaves no modes.
        StatsByGameMode = [];
        foreach (var (key, data) in game ?? [])
        {
            // Keys match by exact case: "frenzy" is kept, while "Frenzy" or an unknown key gives
            // null and is skipped.
            GameModeId? mode = key switch
            {
                "global" => GameModeId.Global,
                "frenzy" => GameModeId.Frenzy,
                "chaos" => GameModeId.Chaos,
                "private" => GameModeId.Private,
                _ => null,
            };
            if (mode == null || data == null)
            {
                continue;
            }

            // A count beyond the range of int becomes 0, as unreadable text does. The rate is read
            // with a dot whatever the device culture, so "87.5" gives 87.5; NaN and infinities
            // give 0.
            StatsByGameMode[mode.Value] = new StatsGame
            {
                modeId = data.ModeId,
                nbGamesJoined = Counter(data.NbGamesJoined),
                nbGamesWon = Counter(data.NbGamesWon),
                totalPoints = Counter(data.TotalPoints),
                winningStreak = Counter(data.WinningStreak),
                maxWinningStreak = Counter(data.MaxWinningStreak),
                defeatedOpponents = Counter(data.DefeatedOpponents),
                defeatedOpponentsWP = Counter(data.DefeatedOpponentsWP),
                defeatedOpponentsMP = Counter(data.DefeatedOpponentsMP),
                nbFirst = Counter(data.NbFirst),
                nbLast = Counter(data.NbLast),
                nbQuestion = Counter(data.NbQuestion),
                nbCorrectAnswer = Counter(data.NbCorrectAnswer),
                correctRate100 = float.TryParse(data.CorrectRate100, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && float.IsFinite(rate) ? rate : 0f,
            };
        }

        // Sent after the loop because GetNbGames reads the rebuilt dictionary; a missing mode is
        // reported as 0.
        TrackerManager.TrackUserProperty("NB_FRENZY_GAMES", GetNbGames(GameModeId.Frenzy));
        TrackerManager.TrackUserProperty("NB_CHAOS_GAMES", GetNbGames(GameModeId.Chaos));
        TrackerManager.TrackUserProperty("NB_PRIVATE_GAMES", GetNbGames(GameModeId.Private));
        TrackerManager.TrackUserProperty("NB_GLOBAL_GAMES", GetNbGames(GameModeId.Global));
        SaveInCache(true);
    }

    /// <summary>A counter that is not a decimal integer counts as 0 rather than failing the whole refresh.</summary>
    private static int Counter(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
