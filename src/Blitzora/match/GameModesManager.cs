using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Keeps the list of playable modes fresh from the backend: fetched on the navigation tick once due, then
/// again five minutes after each success, or at once after <see cref="ClearCache"/>.
/// </summary>
public sealed class GameModesManager : IGameModeLookup
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromMinutes(5);

    private static GameModesManager? instance;

    private readonly Dictionary<GameModeId, GameMode> gameModeById = [];
    private NavigationManager? tickSource;
    private bool isRefreshing;

    private GameModesManager()
    {
        // Names come in the interface language; the user's language or country changes reach us through the
        // catalogue hook the account code knows.
        GameModeCatalog.OnMarkedStale += ClearCache;
        LocalizationManager.OnSystemLanguageChanged += OnInterfaceLanguageChanged;
    }

    public event Action? OnDataUpdated;

    public static GameModesManager Instance => instance ??= new GameModesManager();

    public IReadOnlyDictionary<GameModeId, GameMode> GameModeById => gameModeById;

    /// <summary>The earliest local time of the next refresh.</summary>
    public DateTime NextRefreshDt { get; private set; } = DateTime.MinValue;

    public bool IsRefreshing => isRefreshing;

    public bool IsInitialized => tickSource != null;

    private static DateTime Now => Time.UtcNow.ToLocalTime();

    public GameMode? GetGameMode(GameModeId id) => gameModeById.GetValueOrDefault(id);

    public bool TryGetGameMode(GameModeId id, out GameModeInfo? mode)
    {
        var found = GetGameMode(id);
        mode = found == null ? null : new GameModeInfo(found.Id, found.Currency, found.Price, found.Host);
        return found != null;
    }

    /// <summary>
    /// Starts refreshing on the navigation manager's one-second tick, the first time on the next tick, and
    /// becomes the list the match reads its entry price and server from.
    /// </summary>
    public void Init()
    {
        NextRefreshDt = Now;
        GameManager.GameModes = this;
        var navigation = NavigationManager.Instance;
        if (navigation == null)
        {
            Log.Warning("GameModesManager - Init() no navigation manager, the mode list won't refresh by itself");
            return;
        }

        if (tickSource != null)
        {
            tickSource.OnTick -= RefreshData;
        }

        tickSource = navigation;
        navigation.OnTick += RefreshData;
    }

    /// <summary>Asks the backend for the list when one is due and none is already on its way.</summary>
    public void RefreshData()
    {
        if (isRefreshing || AppManager.IsRefreshingConfig)
        {
            return;
        }

        if (Now < NextRefreshDt && !GameModeCatalog.IsStale)
        {
            return;
        }

        isRefreshing = true;
        ApiManager.GetGameModes(HandleRefreshGameModes);
    }

    /// <summary>Makes the next tick refresh (the interface language or the user's country changed).</summary>
    public void ClearCache() => NextRefreshDt = Now;

    private void OnInterfaceLanguageChanged(DeviceLanguage language) => ClearCache();

    private void HandleRefreshGameModes(IApiResponse response)
    {
        try
        {
            if (response.State != ResponseState.Success)
            {
                Log.Warning("GameModesManager - HandleRefreshGameModes : failed " + response.ErrorMessage);
                return;
            }

            if (!TryReadEntries(response.GetData(), out var entries))
            {
                // A body we can't read is a failure like any other: keep what we have and try again.
                Log.Warning("GameModesManager - HandleRefreshGameModes : unreadable answer");
                return;
            }

            gameModeById.Clear();
            foreach (var entry in entries)
            {
                var mode = Convert(entry);
                if (mode != null)
                {
                    gameModeById[mode.Id] = mode;
                }
            }

            NextRefreshDt = Now + RefreshInterval;
            GameModeCatalog.ClearStale();
            OnDataUpdated?.Invoke();
        }
        finally
        {
            isRefreshing = false;
        }
    }

    /// <summary>
    /// The records in order: those of the object keyed "1", "2", "3" the backend sends (its scalar fields are
    /// the result envelope's), or of a plain array.
    /// </summary>
    private static bool TryReadEntries(string? data, out List<JsonObject> entries)
    {
        entries = [];
        if (string.IsNullOrWhiteSpace(data))
        {
            return false;
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(data);
        }
        catch (JsonException)
        {
            return false;
        }

        switch (root)
        {
            case JsonObject map:
                entries.AddRange(map.Select(p => p.Value).OfType<JsonObject>());
                break;
            case JsonArray list:
                entries.AddRange(list.OfType<JsonObject>());
                break;
        }

        // An answer without a single record can't be a list of modes; emptying ours on it would lock every mode.
        return entries.Count > 0;
    }

    private static GameMode? Convert(JsonObject record)
    {
        var id = ReadText(record["id"]);
        if (!GameMode.TryParseEnum<GameModeId>(id, out var modeId))
        {
            Log.Warning("GameModesManager - HandleRefreshGameModes : Unknown GameModeId $" + id);
            return null;
        }

        var currencyText = ReadText(record["currency"]);
        if (!GameMode.TryParseEnum<CreditCurrency>(currencyText, out var currency))
        {
            Log.Warning("GameModeManager - HandleRefreshGameModes : Unknown CreditCurrency $" + currencyText);
            return null;
        }

        var priceText = ReadText(record["price"]);
        if (!int.TryParse(priceText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price))
        {
            Log.Warning("GameModesManager - HandleRefreshGameModes : bad price $" + priceText + " for " + modeId);
            return null;
        }

        return new GameMode
        {
            Id = modeId,
            Status = ReadText(record["status"]) ?? string.Empty,
            Name = ReadText(record["name"]) ?? string.Empty,
            Currency = currency,
            Price = price,
            Host = ReadText(record["host"]) ?? string.Empty,
        };
    }

    /// <summary>A string or a number as text; anything else counts as missing.</summary>
    private static string? ReadText(JsonNode? node) => node is JsonValue value
        ? value.TryGetValue<string>(out var s) ? s : value.ToJsonString()
        : null;

    internal static void ResetForTests()
    {
        if (instance != null)
        {
            GameModeCatalog.OnMarkedStale -= instance.ClearCache;
            LocalizationManager.OnSystemLanguageChanged -= instance.OnInterfaceLanguageChanged;
            if (instance.tickSource != null)
            {
                instance.tickSource.OnTick -= instance.RefreshData;
            }
        }

        if (GameManager.GameModes == instance)
        {
            GameManager.GameModes = null;
        }

        instance = null;
        GameModeCatalog.ClearStale();
    }
}
