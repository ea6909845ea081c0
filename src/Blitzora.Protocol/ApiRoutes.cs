namespace Hurrah;

/// <summary>Paths of the backend routes the game calls, relative to the backend's base address.</summary>
public static class ApiRoutes
{
    public const string Status = "/status";
    public const string Config = "/config";
    public const string Login = "/user/login";
    public const string Associate = "/user/associate";
    public const string RefreshUser = "/user/me";
    public const string SaveUserAvatar = "/user/saveAvatar";
    public const string SwitchLanguage = "/user/switchLanguage";
    public const string RefillTokens = "/user/refillTokens";
    public const string CloseMission = "/user/closeMission";
    public const string RateApp = "/user/rateApp";
    public const string GiveAdReward = "/user/adReward";
    public const string CheckPrivateCode = "/game/checkPrivateCode";
    public const string GetGameModes = "/game/modes";
    public const string BurnEvent = "/user/burnEvent";
    public const string GetFreeCoins = "/user/freeCoins";
    /// <summary>
    /// The path is plural while the constant is not; neither can be derived from the other.
    /// </summary>
    public const string ResetMission = "/user/resetMissions";
    public const string ForgetDevice = "/user/forgetDevice";
    public const string GetLeaderboard = "/game/leaderboard";
    public const string GetAchievements = "/user/achievements";
    public const string HouseAds = "/ads/inventory";
    public const string HouseAdPictures = "/ads/pictures";
    public const string BugReport = "/bugreport";

    // Served by the backend for the framework's services, which get them from the start-up.
    public const string RemoteConfig = "/remoteconfig";
    /// <summary>
    /// Has no /user or /game prefix, like the other routes used by the framework's services.
    /// </summary>
    public const string Analytics = "/analytics";
    public const string Consents = "/consent/consents";
    public const string UpdateConsents = "/consent/updateConsents";
}
