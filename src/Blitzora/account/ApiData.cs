/*
 * Gives the JSON of the user answer its typed form: a root object with four optional sections for
 * credits, profile, statistics and missions. The attributes fix the JSON names, so renaming a C#
 * property leaves the format alone, while changing an attribute's text makes that value silently
 * keep its default. A section that was not sent is null, but inside a section a missing number
 * reads as 0 and a missing flag as false. Texts pass through LenientTextConverter instead of the
 * serializer's own string reading.
 */
using System.Text.Json.Serialization;

namespace Hurrah;

public static partial class ApiData
{
    /// <summary>The "/user/me" answer. Every part may be missing: only the filtered ones come.</summary>
    public static class User
    {
        /// <summary>
        /// The sections are independent of each other, so test each for null before use; an answer
        /// filtered to credits leaves the other three null.
        /// </summary>
        public sealed class UserMeData
        {
            [JsonPropertyName("credits")]
            public CreditsData? Credits { get; set; }

            [JsonPropertyName("user")]
            public ProfileData? User { get; set; }

            [JsonPropertyName("stats")]
            public StatsData? Stats { get; set; }

            [JsonPropertyName("missions")]
            public List<MissionData>? Missions { get; set; }
        }

        /// <summary>
        /// A missing number cannot be told from a real 0 here, so only the nullable members show
        /// whether the server sent them.
        /// </summary>
        public sealed class ProfileData
        {
            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("pseudo")]
            public string? Pseudo { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("avatar")]
            public string? Avatar { get; set; }

            [JsonPropertyName("level")]
            public int Level { get; set; }

            /// <summary>
            /// Has no initial value, so a missing key gives 0, unlike the leaderboard entry, where
            /// the same key starts at 1.
            /// </summary>
            [JsonPropertyName("evol")]
            public int Evol { get; set; }

            [JsonPropertyName("maxEvol")]
            public int MaxEvol { get; set; }

            /// <summary>
            /// A float, while the server's user record holds the rating as a double, so digits
            /// beyond single precision are lost.
            /// </summary>
            [JsonPropertyName("rating")]
            public float Rating { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("language")]
            public string? Language { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("country")]
            public string? Country { get; set; }

            [JsonPropertyName("vipLevel")]
            public int VipLevel { get; set; }

            /// <summary>
            /// Null means that no flags were sent, which is different from an object whose flags
            /// are all false.
            /// </summary>
            [JsonPropertyName("features")]
            public FeaturesData? Features { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("fuid")]
            public string? Fuid { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("gpid")]
            public string? Gpid { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("gcid")]
            public string? Gcid { get; set; }
        }

        /// <summary>
        /// A flag missing from the JSON reads as false, so leaving out "displayAds" has the same
        /// effect as sending false.
        /// </summary>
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
        /// An object without "coins" yields 0 coins; to tell "not sent" from "none left", look at
        /// whether the whole credits section is null.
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
            /// A long, unlike the other amounts here; narrowing it to int could overflow on a large
            /// value.
            /// </summary>
            [JsonPropertyName("dtNextToken")]
            public long DtNextToken { get; set; }
        }

        public sealed class StatsData
        {
            /// <summary>
            /// The property names of the JSON object become the keys. The dictionary compares them
            /// exactly, case included, so look them up with TryGetValue, as a key may be absent.
            /// </summary>
            [JsonPropertyName("game")]
            public Dictionary<string, StatsGameData>? Game { get; set; }

            [JsonPropertyName("user")]
            public StatsUserData? User { get; set; }
        }

        /// <summary>
        /// Holds counters that belong to the user as a whole, beside the per-key entries of the
        /// game dictionary.
        /// </summary>
        public sealed class StatsUserData
        {
            [JsonPropertyName("nbSponsor")]
            public int NbSponsor { get; set; }
        }

        /// <summary>Counters come as decimal strings; they are parsed leniently by <see cref="UserStats"/>.</summary>
        public sealed class StatsGameData
        {
            /// <summary>
            /// Text here but an int in MissionData, so one side must be converted before the two
            /// are compared.
            /// </summary>
            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("modeId")]
            public string? ModeId { get; set; }

            /// <summary>
            /// This and the counters below stay as text, so a missing counter is null and not 0.
            /// Convert before comparing or adding: as text, "9" sorts after "10".
            /// </summary>
            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("nbGamesJoined")]
            public string? NbGamesJoined { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("nbGamesWon")]
            public string? NbGamesWon { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("totalPoints")]
            public string? TotalPoints { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("winningStreak")]
            public string? WinningStreak { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("maxWinningStreak")]
            public string? MaxWinningStreak { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("defeatedOpponents")]
            public string? DefeatedOpponents { get; set; }

            /// <summary>
            /// Differs from its two neighbours only in the suffix of the JSON name; a wrong suffix
            /// would not fail but leave this one null.
            /// </summary>
            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("defeatedOpponentsWP")]
            public string? DefeatedOpponentsWP { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("defeatedOpponentsMP")]
            public string? DefeatedOpponentsMP { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("nbFirst")]
            public string? NbFirst { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("nbLast")]
            public string? NbLast { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("nbQuestion")]
            public string? NbQuestion { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("nbCorrectAnswer")]
            public string? NbCorrectAnswer { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("correctRate100")]
            public string? CorrectRate100 { get; set; }
        }

        /// <summary>
        /// Mixes whole numbers with fractions: total and target are ints, progress and percent are
        /// floats. Dividing total by target directly would be an integer division, so 3 of 4 would
        /// give 0; cast one side first.
        /// </summary>
        public sealed class MissionData
        {
            [JsonPropertyName("completed")]
            public bool Completed { get; set; }

            /// <summary>
            /// Read as its own value from the JSON; nothing here derives it from total, target or
            /// percent, or keeps the four consistent.
            /// </summary>
            [JsonPropertyName("progress")]
            public float Progress { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("title")]
            public string? Title { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
            [JsonPropertyName("desc")]
            public string? Desc { get; set; }

            [JsonConverter(typeof(LenientTextConverter))]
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
            /// An int here but text in StatsGameData, and 0 when the key is missing.
            /// </summary>
            [JsonPropertyName("modeId")]
            public int ModeId { get; set; }
        }
    }
}
