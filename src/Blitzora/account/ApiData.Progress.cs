/*
 * Gives the JSON of the leaderboard and achievements answers its typed form. Lists, texts and the
 * player's own line are nullable and stay null when their key is absent, while numbers and flags
 * keep their initial value. The names in the attributes are the contract with the server, so a C#
 * property can be renamed freely but its JSON name cannot.
 */
using System.Text.Json.Serialization;

namespace Hurrah;

public static partial class ApiData
{
    /// <summary>The "/game/leaderboard" answer.</summary>
    public sealed class LeaderboardData
    {
        [JsonPropertyName("period")]
        public string? Period { get; set; }

        /// <summary>
        /// Null when the key is absent, which differs from an empty list, so check it before
        /// looping.
        /// </summary>
        [JsonPropertyName("entries")]
        public List<LeaderboardEntryData>? Entries { get; set; }

        /// <summary>The player's own line; null while they have no points in the period.</summary>
        [JsonPropertyName("me")]
        public LeaderboardEntryData? Me { get; set; }
    }

    public sealed class LeaderboardEntryData
    {
        [JsonPropertyName("rank")]
        public int Rank { get; set; }

        [JsonConverter(typeof(LenientTextConverter))]
        [JsonPropertyName("userId")]
        public string? UserId { get; set; }

        [JsonConverter(typeof(LenientTextConverter))]
        [JsonPropertyName("pseudo")]
        public string? Pseudo { get; set; }

        [JsonPropertyName("hue")]
        public int Hue { get; set; }

        /// <summary>
        /// Starts at 1, so an entry without "evol" reads as 1, whereas a missing rank, hue or
        /// points reads as 0.
        /// </summary>
        [JsonPropertyName("evol")]
        public int Evol { get; set; } = 1;

        [JsonPropertyName("points")]
        public long Points { get; set; }
    }

    /// <summary>The "/user/achievements" answer.</summary>
    public sealed class AchievementsData
    {
        [JsonPropertyName("achievements")]
        public List<AchievementData>? Achievements { get; set; }
    }

    public sealed class AchievementData
    {
        [JsonConverter(typeof(LenientTextConverter))]
        [JsonPropertyName("id")]
        public string? Id { get; set; }

        [JsonConverter(typeof(LenientTextConverter))]
        [JsonPropertyName("kind")]
        public string? Kind { get; set; }

        [JsonPropertyName("target")]
        public long Target { get; set; }

        [JsonPropertyName("progress")]
        public long Progress { get; set; }

        [JsonPropertyName("unlocked")]
        public bool Unlocked { get; set; }
    }
}
