/*
 * Gives refusals a fixed text that doubles as the tail of the client's translation key, so
 * TokensFull is looked up as "errors.TOKENS_FULL". Renaming a constant is harmless to the client,
 * but changing its text breaks that lookup.
 */
namespace Blitzora.Server.Domain;

/// <summary>Refusal codes of the backend; the client shows the translation of "errors." + code. A private room's are <see cref="Hurrah.GameErrors"/>.</summary>
public static class ErrorCodes
{
    public const string AuthRequired = "AUTH_REQUIRED";
    public const string InvalidParameter = "INVALID_PARAMETER";
    public const string PayloadTooLarge = "PAYLOAD_TOO_LARGE";
    public const string RateLimited = "RATE_LIMITED";
    public const string ServerError = "SERVER_ERROR";
    public const string RouteDisabled = "ROUTE_DISABLED";
    public const string SocialLoginUnavailable = "SOCIAL_LOGIN_UNAVAILABLE";
    public const string UserNotFound = "USER_NOT_FOUND";
    /// <summary>
    /// Validation.PseudoError returns this first, for a wrong length, a forbidden character or a
    /// filler letter, before it looks at scripts.
    /// </summary>
    public const string InvalidPseudo = "INVALID_PSEUDO";
    /// <summary>
    /// Returned only once the length and character checks have passed, so the pseudonym is well
    /// formed but combines scripts outside the allowed mixes.
    /// </summary>
    public const string PseudoMixedScripts = "PSEUDO_MIXED_SCRIPTS";
    public const string InvalidAvatar = "INVALID_AVATAR";
    public const string EvolutionLocked = "EVOLUTION_LOCKED";
    public const string InvalidLanguage = "INVALID_LANGUAGE";
    public const string NotEnoughCoins = "NOT_ENOUGH_COINS";
    public const string TokensFull = "TOKENS_FULL";
    public const string AdRewardNotFound = "AD_REWARD_NOT_FOUND";
    public const string AdRewardAlreadyGranted = "AD_REWARD_ALREADY_GRANTED";
    public const string AdRewardMismatch = "AD_REWARD_MISMATCH";
    public const string AdRewardExpired = "AD_REWARD_EXPIRED";
    public const string MissionNotFound = "MISSION_NOT_FOUND";
    public const string MissionNotCompleted = "MISSION_NOT_COMPLETED";
    public const string DeviceNotFound = "DEVICE_NOT_FOUND";
    public const string InvalidImage = "INVALID_IMAGE";
    public const string Maintenance = "MAINTENANCE";
}
