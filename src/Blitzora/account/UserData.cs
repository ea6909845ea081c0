/*
 * Describes the JSON of the player record as plain data classes without logic. UserManager.Apply
 * reads a UserMeData and hands each part that is present to the cached record that owns it. A key
 * absent from the JSON leaves its property at the default, so a missing number looks the same as a
 * sent 0 and a missing flag the same as false.
 */
using System.Text.Json.Serialization;

namespace Hurrah;

public static partial class ApiData
{
    /// <summary>The "/user/me" answer. Every part may be missing: only the filtered ones come.</summary>
    public static class User
    {
        /// <summary>
        /// The four keys equal UserManager's filter constants for the same parts. A null part makes
        /// Apply skip its record, which then keeps the values it had.
        /// </summary>
        public sealed class UserMeData
        {
            [JsonPropertyName("credits")]
            public CreditsData? Credits { get; set; }

            [JsonPropertyName("user")]
            public ProfileData? User { get; set; }

            [JsonPropertyName("stats")]
            public StatsData? Stats { get; set; }

            /// <summary>
            /// An empty list differs from a missing one: it is not null, so Apply still passes it
            /// to UserMissions.SetData.
            /// </summary>
            [JsonPropertyName("missions")]
            public List<MissionData>? Missions { get; set; }
        }

        /// <summary>
        /// Feeds two records: Apply gives the same object to UserProfile and to UserXP, so renaming
        /// or dropping a property can affect both.
        /// </summary>
        public sealed class ProfileData
        {
            [JsonPropertyName("pseudo")]
            public string? Pseudo { get; set; }

            [JsonPropertyName("avatar")]
            public string? Avatar { get; set; }

            [JsonPropertyName("level")]
            public int Level { get; set; }

            [JsonPropertyName("evol")]
            public int Evol { get; set; }

            [JsonPropertyName("maxEvol")]
            public int MaxEvol { get; set; }

            [JsonPropertyName("rating")]
            public float Rating { get; set; }

            [JsonPropertyName("language")]
            public string? Language { get; set; }

            [JsonPropertyName("country")]
            public string? Country { get; set; }

            [JsonPropertyName("vipLevel")]
            public int VipLevel { get; set; }

            /// <summary>
            /// May be null even when the profile is present, so check it before reading a flag.
            /// </summary>
            [JsonPropertyName("features")]
            public FeaturesData? Features { get; set; }

            /// <summary>
            /// After a successful Facebook association UserManager also sets this value on the
            /// profile itself, through SetFuid, without waiting for a refresh.
            /// </summary>
            [JsonPropertyName("fuid")]
            public string? Fuid { get; set; }

            /// <summary>
            /// Set locally in the same way after a Google association, through SetGpid.
            /// </summary>
            [JsonPropertyName("gpid")]
            public string? Gpid { get; set; }

            /// <summary>
            /// Set locally after an Apple association, through SetGcid.
            /// </summary>
            [JsonPropertyName("gcid")]
            public string? Gcid { get; set; }
        }

        public sealed class FeaturesData
        {
            [JsonPropertyName("rateApp")]
            public bool RateApp { get; set; }

            [JsonPropertyName("displayAds")]
            public bool DisplayAds { get; set; }

            [JsonPropertyName("watchVideo")]
            public bool WatchVideo { get; set; }
        }

        /// <summary>
        /// UserCredits.SetData copies all five values without checking which were sent. A key left
        /// out therefore arrives as 0 and replaces the stored value; without "maxTokens", for
        /// example, MaxToken would go from 3 to 0.
        /// </summary>
        public sealed class CreditsData
        {
            [JsonPropertyName("coins")]
            public int Coins { get; set; }

            [JsonPropertyName("tokens")]
            public int Tokens { get; set; }

            [JsonPropertyName("refillPrice")]
            public int RefillPrice { get; set; }

            [JsonPropertyName("maxTokens")]
            public int MaxTokens { get; set; }

            /// <summary>
            /// Seconds counted from the moment the answer is applied, not a timestamp: 90 means a
            /// minute and a half from then. UserCredits clamps it before turning it into a date.
            /// </summary>
            [JsonPropertyName("dtNextToken")]
            public long DtNextToken { get; set; }
        }

        public sealed class StatsData
        {
            /// <summary>
            /// May be null; Apply passes it on to UserStats.SetData unchecked, so that method has
            /// to accept null.
            /// </summary>
            [JsonPropertyName("game")]
            public Dictionary<string, StatsGameData>? Game { get; set; }

            /// <summary>
            /// When this is missing, Apply counts the sponsors as 0.
            /// </summary>
            [JsonPropertyName("user")]
            public StatsUserData? User { get; set; }
        }

        public sealed class StatsUserData
        {
            /// <summary>
            /// Declared as a number, unlike the counters of StatsGameData, which are strings.
            /// </summary>
            [JsonPropertyName("nbSponsor")]
            public int NbSponsor { get; set; }
        }

        /// <summary>Counters come as decimal strings; they are parsed leniently by <see cref="UserStats"/>.</summary>
        public sealed class StatsGameData
        {
            [JsonPropertyName("modeId")]
            public string? ModeId { get; set; }

            [JsonPropertyName("nbGamesJoined")]
            public string? NbGamesJoined { get; set; }

            [JsonPropertyName("nbGamesWon")]
            public string? NbGamesWon { get; set; }

            [JsonPropertyName("totalPoints")]
            public string? TotalPoints { get; set; }

            [JsonPropertyName("winningStreak")]
            public string? WinningStreak { get; set; }

            [JsonPropertyName("maxWinningStreak")]
            public string? MaxWinningStreak { get; set; }

            [JsonPropertyName("defeatedOpponents")]
            public string? DefeatedOpponents { get; set; }

            [JsonPropertyName("defeatedOpponentsWP")]
            public string? DefeatedOpponentsWP { get; set; }

            [JsonPropertyName("defeatedOpponentsMP")]
            public string? DefeatedOpponentsMP { get; set; }

            [JsonPropertyName("nbFirst")]
            public string? NbFirst { get; set; }

            [JsonPropertyName("nbLast")]
            public string? NbLast { get; set; }

            [JsonPropertyName("nbQuestion")]
            public string? NbQuestion { get; set; }

            [JsonPropertyName("nbCorrectAnswer")]
            public string? NbCorrectAnswer { get; set; }

            /// <summary>
            /// Ends up as a float in StatsGame, whereas the other counters there are ints.
            /// </summary>
            [JsonPropertyName("correctRate100")]
            public string? CorrectRate100 { get; set; }
        }

        public sealed class MissionData
        {
            [JsonPropertyName("completed")]
            public bool Completed { get; set; }

            [JsonPropertyName("progress")]
            public float Progress { get; set; }

            [JsonPropertyName("title")]
            public string? Title { get; set; }

            [JsonPropertyName("desc")]
            public string? Desc { get; set; }

            [JsonPropertyName("activity")]
            public string? Activity { get; set; }

            [JsonPropertyName("missionId")]
            public int MissionId { get; set; }

            [JsonPropertyName("total")]
            public int Total { get; set; }

            [JsonPropertyName("target")]
            public int Target { get; set; }

            [JsonPropertyName("percent")]
            public float Percent { get; set; }

            /// <summary>
            /// An int here, while StatsGameData declares its ModeId as a string, so comparing the
            /// two needs a conversion.
            /// </summary>
            [JsonPropertyName("modeId")]
            public int ModeId { get; set; }
        }
    }
}
