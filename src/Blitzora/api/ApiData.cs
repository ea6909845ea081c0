/*
 * Gives the JSON shapes exchanged with the backend: the result envelope, the status, login, ad
 * reward and configuration answers, and the device record sent at login. Attributes tie the
 * properties to their names on the wire, so a C# name can change alone, but an attribute string
 * must keep matching the backend. Apart from AdRewardData.Coins, which is computed, these records
 * only carry values and check nothing.
 */
using System.Text.Json.Serialization;

namespace Hurrah;

/// <summary>Records the backend routes answer.</summary>
public static partial class ApiData
{
    /// <summary>The result envelope every answer carries beside its own fields.</summary>
    public sealed class ApiResultData
    {
        /// <summary>Absent counts as true.</summary>
        [JsonPropertyName("success")]
        public bool? Success { get; set; }

        [JsonPropertyName("error")]
        public string? Error { get; set; }

        [JsonPropertyName("errorCode")]
        public string? ErrorCode { get; set; }

        [JsonPropertyName("action")]
        public string? Action { get; set; }

        /// <summary>
        /// Not nullable, unlike Success, so an answer without this field reads as false.
        /// </summary>
        [JsonPropertyName("forceAction")]
        public bool ForceAction { get; set; }
    }

    public sealed class StatusData
    {
        /// <summary>
        /// Both constants repeat those of BackendStatus, so a status compared through either class
        /// gives the same result.
        /// </summary>
        public const string Maintenance = BackendStatus.Maintenance;
        public const string VersionOutdated = BackendStatus.VersionOutdated;

        [JsonPropertyName("status")]
        public string? Status { get; set; }
    }

    /// <summary>
    /// Both fields are nullable: an answer lacking one still deserializes, so test them before use.
    /// </summary>
    public sealed class LoginData
    {
        [JsonPropertyName("userId")]
        public string? UserId { get; set; }

        [JsonPropertyName("authKey")]
        public string? AuthKey { get; set; }
    }

    public sealed class AdRewardData
    {
        /// <summary>
        /// Amounts arrive as text keyed by bonus name, and a value may be null. With "coin" set to
        /// "50", Coins gives 50; with "5x", null or no such key it gives 0.
        /// </summary>
        [JsonPropertyName("bonus")]
        public Dictionary<string, string?>? Bonus { get; set; }

        /// <summary>The coins granted, from "bonus" → "coin"; 0 when absent or not a number.</summary>
        public int Coins => Bonus != null && Bonus.TryGetValue("coin", out var coin) && int.TryParse(coin, out var n) ? n : 0;
    }

    /// <summary>The configuration record of "/config".</summary>
    public sealed class Config
    {
        /// <summary>
        /// The dots in these names belong to one flat key: "apple.leaderboard" is a single
        /// property, not a "leaderboard" inside an "apple" object. A setting the backend leaves out
        /// stays null.
        /// </summary>
        [JsonPropertyName("apple.leaderboard")]
        public string? AppleLeaderboard { get; set; }

        [JsonPropertyName("facebook.page")]
        public string? FacebookPage { get; set; }

        [JsonPropertyName("facebook.profile_list")]
        public string? FacebookProfileList { get; set; }

        [JsonPropertyName("google.leaderboard")]
        public string? GoogleLeaderboard { get; set; }

        /// <summary>
        /// Kept as the raw text received, as are the two lists below; nothing is split or checked
        /// here.
        /// </summary>
        [JsonPropertyName("lang.en.countries")]
        public string? LangEnCountries { get; set; }

        [JsonPropertyName("lang.fr.countries")]
        public string? LangFrCountries { get; set; }

        [JsonPropertyName("lang.pt.countries")]
        public string? LangPtCountries { get; set; }

        [JsonPropertyName("privacy.url")]
        public string? PrivacyUrlPath { get; set; }

        [JsonPropertyName("rules.url")]
        public string? RulesUrlPath { get; set; }

        [JsonPropertyName("support.url")]
        public string? SupportUrlPath { get; set; }

        [JsonPropertyName("terms.url")]
        public string? TermsUrlPath { get; set; }

        [JsonPropertyName("server.url")]
        public string? ServerUrl { get; set; }

        [JsonPropertyName("game.private.url")]
        public string? GamePrivateUrl { get; set; }
    }

    /// <summary>The "deviceData" parameter of the login route.</summary>
    public sealed class DeviceData
    {
        [JsonPropertyName("id")]
        public string? Id { get; set; }

        [JsonPropertyName("os")]
        public string? Os { get; set; }

        [JsonPropertyName("platform")]
        public string? Platform { get; set; }

        /// <summary>
        /// The numbers of this record are not nullable: one left unset stays 0 and cannot be told
        /// from a real 0, whereas unset text stays null.
        /// </summary>
        [JsonPropertyName("screenWidth")]
        public int ScreenWidth { get; set; }

        [JsonPropertyName("screenHeight")]
        public int ScreenHeight { get; set; }

        [JsonPropertyName("screenDpi")]
        public float ScreenDpi { get; set; }

        [JsonPropertyName("sdkVersion")]
        public string? SdkVersion { get; set; }

        [JsonPropertyName("deviceName")]
        public string? DeviceName { get; set; }

        [JsonPropertyName("deviceVersion")]
        public string? DeviceVersion { get; set; }

        [JsonPropertyName("cpu")]
        public string? Cpu { get; set; }

        [JsonPropertyName("memory")]
        public int Memory { get; set; }

        [JsonPropertyName("locale")]
        public string? Locale { get; set; }
    }
}
