namespace Hurrah;

/// <summary>Application-wide settings: built-in defaults, replaced by the backend configuration at start-up.</summary>
public static class AppSettings
{
    public const int GameCodeMinChar = 4;
    public const int PseudoMinChar = 3;
    public const int PseudoMaxChar = 10;

    /// <summary>Web address used as the base of shared links.</summary>
    public const string DeeplinkBaseUrl = "https://blitzora.example/";

    /// <summary>Backend used when nothing else names one: the standalone server's default address.</summary>
    public const string FallbackBackendUrl = "http://127.0.0.1:5000";

    private static readonly Func<string?> hostServerUrl = static () => Blitzora.Platform.ServerEndpoint.BaseAddress?.AbsoluteUri;
    private static Func<string?> builtInServerUrl = hostServerUrl;

    /// <summary>The application-wide debug switch: more logging, diagnostics shown. Off unless the host turns it on.</summary>
    public static bool Debug { get; set; }

    public static string AppStoreUrl { get; set; } = "https://apps.apple.com/app/blitzora";

    public static string PlayStoreUrl { get; set; } = "https://play.google.com/store/apps/details?id=com.kelvane.blitzora";

    public static string? AppleLeaderboard { get; set; }

    public static string? GoogleLeaderboard { get; set; }

    public static Dictionary<string, string[]>? CountriesByLanguage { get; set; }

    public static string? PrivacyUrlPath { get; set; } = "privacy";

    public static string? RulesUrlPath { get; set; } = "help";

    public static string? SupportUrlPath { get; set; } = "support";

    public static string? TermsUrlPath { get; set; } = "terms";

    /// <summary>Backend base URL from the configuration; empty means <see cref="BuiltInServerUrl"/>.</summary>
    public static string? ServerUrl { get; set; }

    public static string? GamePrivateUrl { get; set; }

    public static double StartGameAdCooldown { get; set; } = 30;

    /// <summary>
    /// The built-in backend: the embedded server the desktop app started, or the one given with --server (as the
    /// host reports it); before it is known, the standalone server's default address.
    /// </summary>
    public static string BuiltInServerUrl => builtInServerUrl() is { Length: > 0 } url ? url : FallbackBackendUrl;

    /// <summary>The backend every route goes to: <see cref="ServerUrl"/> when set, else <see cref="BuiltInServerUrl"/>.</summary>
    public static string EffectiveServerUrl => string.IsNullOrWhiteSpace(ServerUrl) ? BuiltInServerUrl : ServerUrl!;

    /// <summary>Replaces where the built-in address comes from; null goes back to the host's server address.</summary>
    public static void SetBuiltInServerUrlProvider(Func<string?>? provider) => builtInServerUrl = provider ?? hostServerUrl;

    /// <summary>The page the update prompt and the rating prompt send players to: the game server's own download page.</summary>
    public static string DownloadPagePath { get; set; } = "download";

    /// <summary>Store links lead to the backend's download page: there is no store page for this build.</summary>
    public static string GetStoreUrl() => AppManager.BuildPageUrl(DownloadPagePath, null);

    /// <summary>Builds <see cref="CountriesByLanguage"/> from the comma-separated country lists of the configuration.</summary>
    public static void SetCountriesByLanguage(string? en, string? fr, string? pt)
    {
        CountriesByLanguage = new Dictionary<string, string[]>(StringComparer.Ordinal)
        {
            ["en"] = Split(en),
            ["fr"] = Split(fr),
            ["pt"] = Split(pt),
        };

        static string[] Split(string? list) =>
            string.IsNullOrEmpty(list) ? [] : list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }
}
