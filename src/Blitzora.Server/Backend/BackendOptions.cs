/*
 * Holds the backend's settings and builds them from configuration. Load reads the "Backend" and
 * "Store" sections and gets the data folder from ResolveDataDirectory; the typed helpers below it
 * parse each value. A blank numeric, boolean or list setting takes its fallback, while a malformed
 * or too small one throws InvalidOperationException naming the key, so a typing error stops the
 * load instead of passing unnoticed. Properties are init-only, so an instance does not change
 * after it is built.
 */
using System.Globalization;
using Blitzora.Server.Domain;
using Hurrah;

namespace Blitzora.Server.Backend;

/// <summary>Every setting of the REST backend, read once at start from configuration ("Backend:*" keys).</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>
    /// Root of the database, upload and remote configuration paths derived below.
    /// </summary>
    public required string DataDirectory { get; init; }
    /// <summary>
    /// When empty, ApiCall.BaseUrl uses the scheme and host of the current request.
    /// </summary>
    public string PublicBaseUrl { get; init; } = "";
    /// <summary>
    /// When empty, ApiCall.InviteBaseUrl falls back to ApiCall.BaseUrl.
    /// </summary>
    public string InviteBaseUrl { get; init; } = "";
    public string Status { get; init; } = BackendStatus.Ok;
    public string MinClientVersion { get; init; } = "";
    public string LoginMessage { get; init; } = "";
    public required EconomySettings Economy { get; init; }
    /// <summary>
    /// The initializers here serve instances built without Load. Load passes its own fallbacks, so
    /// a default has to be changed in both places.
    /// </summary>
    public int FrenzyPrice { get; init; } = 1;
    public int ChaosPrice { get; init; } = 20;
    public int PrivatePrice { get; init; } = 1;
    /// <summary>
    /// Null when the setting is blank, which is distinct from an empty list.
    /// </summary>
    public IReadOnlyList<long>? LevelThresholds { get; init; }
    public IReadOnlyList<int>? EvolutionLevels { get; init; }
    public bool EnableDebugRoutes { get; init; }
    public TimeSpan AdRewardValidity { get; init; } = TimeSpan.FromHours(1);
    public int LoginPerMinute { get; init; } = 30;
    public int LoginPerDevicePerMinute { get; init; } = 10;
    public int RateAppPerMinute { get; init; } = 3;
    public int CheckCodePerMinute { get; init; } = 30;
    /// <summary>
    /// The cap for routes that give RunAsync no bodyLimit of their own. Load parses it as an int,
    /// so the largest configurable value is 2147483647.
    /// </summary>
    public long MaxBodyBytes { get; init; } = 64 * 1024;
    public long UploadMaxBytes { get; init; } = 5 * 1024 * 1024;
    public int UploadMaxFiles { get; init; } = 500;
    public int UploadRetentionDays { get; init; } = 180;
    /// <summary>
    /// Read with Long rather than Int, so a total above 2 GiB can be configured.
    /// </summary>
    public long UploadMaxTotalBytes { get; init; } = 500L * 1024 * 1024;
    public string UploadApiKey { get; init; } = "";
    public string OperatorKey { get; init; } = "";
    public int UploadPerMinute { get; init; } = 10;
    /// <summary>
    /// Requests and bytes are limited separately: the analytics route tests the request rate before
    /// reading a batch, and the byte rate once it knows the size of the accepted items.
    /// </summary>
    public int AnalyticsPerMinute { get; init; } = 120;
    /// <summary>
    /// Replaces MaxBodyBytes on the analytics route, both as the server cap and as the limit for
    /// reading the raw body.
    /// </summary>
    public long AnalyticsMaxBodyBytes { get; init; } = 1024 * 1024;
    public int AnalyticsBytesPerMinute { get; init; } = 1024 * 1024;
    public long AnalyticsMaxTotalBytes { get; init; } = 100L * 1024 * 1024;
    public int AnalyticsMaxRows { get; init; } = 50_000;
    public int AnalyticsMaxEventBytes { get; init; } = 64 * 1024;
    public int AuthKeysPerUser { get; init; } = 5;
    public IReadOnlyDictionary<string, string> ConfigOverrides { get; init; } = new Dictionary<string, string>();
    public IReadOnlyDictionary<string, string> RemoteConfigOverrides { get; init; } = new Dictionary<string, string>();

    /// <summary>"Store:PostgreSql": an Npgsql connection string; empty keeps the SQLite file of the data folder.</summary>
    public string PostgreSql { get; init; } = "";
    /// <summary>"Store:GameServerTimeoutSeconds": a game server not heard from for this long is dropped and its matches settled.</summary>
    public TimeSpan GameServerTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>"Store:WriteReportSeconds": how often the store logs its write latency since start; 0 never.</summary>
    public TimeSpan WriteReportInterval { get; init; }

    /// <summary>
    /// These paths are computed from DataDirectory at each access and do not create anything on
    /// disk.
    /// </summary>
    public string DatabasePath => Path.Combine(DataDirectory, "blitzora.db");
    public string UploadDirectory => Path.Combine(DataDirectory, "uploads");
    public string RemoteConfigFile => Path.Combine(DataDirectory, "remoteconfig.json");

    /// <summary>
    /// Throws on the first invalid setting, so no partly valid options object is ever returned.
    /// </summary>
    public static BackendOptions Load(IConfiguration configuration)
    {
        var s = configuration.GetSection(Section);
        // The last argument of each helper is the smallest accepted value. Prices and starting
        // amounts may be 0, but MaxTokens must be at least 1, and the refill time must be at least
        // 0.01 minutes, or 0.6 seconds, which keeps the interval above zero.
        var economy = new EconomySettings(
            StartCoins: Int(s, "StartCoins", 100, 0),
            StartTokens: Int(s, "StartTokens", 3, 0),
            MaxTokens: Int(s, "MaxTokens", 3, 1),
            TokenRefillInterval: TimeSpan.FromMinutes(Double(s, "TokenRefillMinutes", 20, 0.01)),
            RefillPrice: Int(s, "RefillPrice", 50, 0));
        // The store settings sit in their own top-level section, so their keys are "Store:..." and
        // not "Backend:Store:...".
        var store = configuration.GetSection("Store");
        return new BackendOptions
        {
            DataDirectory = ResolveDataDirectory(configuration),
            PostgreSql = store["PostgreSql"] ?? "",
            GameServerTimeout = TimeSpan.FromSeconds(Double(store, "GameServerTimeoutSeconds", 5, 1)),
            WriteReportInterval = TimeSpan.FromSeconds(Double(store, "WriteReportSeconds", 0, 0)),
            PublicBaseUrl = BaseUrl(s, "PublicBaseUrl"),
            InviteBaseUrl = BaseUrl(s, "InviteBaseUrl"),
            Status = s["Status"] is { Length: > 0 } status ? status : BackendStatus.Ok,
            MinClientVersion = s["MinClientVersion"] ?? "",
            LoginMessage = s["LoginMessage"] ?? "",
            Economy = economy,
            FrenzyPrice = Int(s, "FrenzyPrice", 1, 0),
            ChaosPrice = Int(s, "ChaosPrice", 20, 0),
            PrivatePrice = Int(s, "PrivatePrice", 1, 0),
            LevelThresholds = List(s, "LevelThresholds", long.Parse),
            EvolutionLevels = List(s, "EvolutionLevels", int.Parse),
            EnableDebugRoutes = Bool(s, "EnableDebugRoutes"),
            AdRewardValidity = TimeSpan.FromMinutes(Double(s, "AdRewardValidityMinutes", 60, 1)),
            LoginPerMinute = Int(s, "LoginPerMinute", 30, 1),
            LoginPerDevicePerMinute = Int(s, "LoginPerDevicePerMinute", 10, 1),
            RateAppPerMinute = Int(s, "RateAppPerMinute", 3, 1),
            CheckCodePerMinute = Int(s, "CheckCodePerMinute", 30, 1),
            MaxBodyBytes = Int(s, "MaxBodyBytes", 64 * 1024, 1024),
            UploadMaxBytes = Int(s, "UploadMaxBytes", 5 * 1024 * 1024, 1024),
            UploadMaxFiles = Int(s, "UploadMaxFiles", 500, 1),
            UploadRetentionDays = Int(s, "UploadRetentionDays", 180, 1),
            UploadMaxTotalBytes = Long(s, "UploadMaxTotalBytes", 500L * 1024 * 1024, 1024),
            UploadApiKey = s["UploadApiKey"] ?? "",
            OperatorKey = s["OperatorKey"] ?? "",
            UploadPerMinute = Int(s, "UploadPerMinute", 10, 1),
            AnalyticsPerMinute = Int(s, "AnalyticsPerMinute", 120, 1),
            AnalyticsMaxBodyBytes = Int(s, "AnalyticsMaxBodyBytes", 1024 * 1024, 1024),
            AnalyticsBytesPerMinute = Int(s, "AnalyticsBytesPerMinute", 1024 * 1024, 1024),
            AnalyticsMaxTotalBytes = Long(s, "AnalyticsMaxTotalBytes", 100L * 1024 * 1024, 64 * 1024),
            AnalyticsMaxRows = Int(s, "AnalyticsMaxRows", 50_000, 1),
            AnalyticsMaxEventBytes = Int(s, "AnalyticsMaxEventBytes", 64 * 1024, 256),
            AuthKeysPerUser = Int(s, "AuthKeysPerUser", 5, 1),
            ConfigOverrides = Strings(s.GetSection("Config")),
            RemoteConfigOverrides = Strings(s.GetSection("RemoteConfig")),
        };
    }

    /// <summary>"DataDirectory", else BLITZORA_SERVER_DATA, else the server folder of the user's data directory.</summary>
    public static string ResolveDataDirectory(IConfiguration configuration)
    {
        // The first non-empty source wins. GetFullPath resolves a relative path against the
        // current directory at this moment, so a later change of directory does not move the data.
        if (configuration["DataDirectory"] is { Length: > 0 } configured)
        {
            return Path.GetFullPath(configured);
        }
        // Names the server folder itself, so nothing is appended to it.
        if (Environment.GetEnvironmentVariable("BLITZORA_SERVER_DATA") is { Length: > 0 } serverData)
        {
            return Path.GetFullPath(serverData);
        }
        // Names a parent folder, so "/data" gives "/data/server".
        if (Environment.GetEnvironmentVariable("BLITZORA_DATA_DIR") is { Length: > 0 } dataDir)
        {
            return Path.GetFullPath(Path.Combine(dataDir, "server"));
        }
        // A shared root for many programs, so two levels are added: "/data" gives
        // "/data/blitzora/server".
        if (Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg)
        {
            return Path.GetFullPath(Path.Combine(xdg, "blitzora", "server"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "blitzora", "server");
    }

    /// <summary>
    /// Returns "" for a blank setting, which callers read as not configured.
    /// </summary>
    private static string BaseUrl(IConfigurationSection s, string key)
    {
        var value = s[key];
        if (string.IsNullOrWhiteSpace(value))
        {
            return "";
        }
        // The scheme test is needed because other absolute URIs, such as file or ftp ones, also
        // parse.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new InvalidOperationException($"Setting {s.Path}:{key} must be an absolute http(s) address, got '{value}'.");
        }
        // Trailing slashes are removed so that a path starting with "/" can be appended without
        // doubling it.
        return value.TrimEnd('/');
    }

    /// <summary>
    /// Only the lower bound is checked here; the upper one is the range of int, as an overflowing
    /// number fails to parse. The fallback is returned without being compared with min.
    /// </summary>
    private static int Int(IConfigurationSection s, string key, int fallback, int min)
    {
        var text = s[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        // The invariant culture keeps parsing independent of the machine's locale. Signs and
        // surrounding spaces are accepted, but group separators are not: "50000" parses and
        // "50,000" throws.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            throw new InvalidOperationException($"Setting {s.Path}:{key} must be an integer of at least {min}, got '{text}'.");
        }
        return value;
    }

    /// <summary>
    /// Follows the same rules as Int, for values that may exceed 2147483647.
    /// </summary>
    private static long Long(IConfigurationSection s, string key, long fallback, long min)
    {
        var text = s[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            throw new InvalidOperationException($"Setting {s.Path}:{key} must be an integer of at least {min}, got '{text}'.");
        }
        return value;
    }

    private static double Double(IConfigurationSection s, string key, double fallback, double min)
    {
        var text = s[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        // NaN compares false with everything and would pass the minimum test, and infinity would
        // pass it too, so IsFinite is needed. Either would break the TimeSpan conversions in Load.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < min || !double.IsFinite(value))
        {
            throw new InvalidOperationException($"Setting {s.Path}:{key} must be a number of at least {min}, got '{text}'.");
        }
        return value;
    }

    /// <summary>
    /// A blank setting means false, so a switch is off unless it is set explicitly.
    /// </summary>
    private static bool Bool(IConfigurationSection s, string key)
    {
        var text = s[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        // Accepts "true" and "false" in any letter case; "1" or "yes" throws.
        return bool.TryParse(text, out var value)
            ? value
            : throw new InvalidOperationException($"Setting {s.Path}:{key} must be true or false, got '{text}'.");
    }

    /// <summary>
    /// Parses a comma-separated list in the order written. The parse function is passed in so that
    /// the same code serves int and long.
    /// </summary>
    private static IReadOnlyList<T>? List<T>(IConfigurationSection s, string key, Func<string, IFormatProvider, T> parse)
    {
        var text = s[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            // Blank entries are skipped and spaces trimmed: "10, 20,,30" gives 10, 20, 30, while
            // "," alone gives an empty list, not null. ToArray forces parsing inside the try; a
            // lazy sequence would throw later, outside the catch.
            return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(part => parse(part, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            throw new InvalidOperationException($"Setting {s.Path}:{key} must be a comma-separated list of integers, got '{text}'.");
        }
    }

    /// <summary>
    /// Takes direct children only. A child that merely groups deeper keys has a null Value and is
    /// skipped, while an empty string is kept. Lookups in the result are case-sensitive, unlike
    /// those in configuration.
    /// </summary>
    private static Dictionary<string, string> Strings(IConfigurationSection section) =>
        section.GetChildren().Where(c => c.Value != null).ToDictionary(c => c.Key, c => c.Value!, StringComparer.Ordinal);
}
