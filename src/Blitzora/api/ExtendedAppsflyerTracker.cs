using Kelvane.Tracker;

namespace Hurrah;

/// <summary>The game's attribution tracker: it sends no events of its own.</summary>
public sealed class ExtendedAppsflyerTracker(AppsflyerTracker.Settings settings, IAttributionService service) : AppsflyerTracker(settings, service)
{
    /// <summary>The game's tracker on the desktop service, whose invitation links point at the game server.</summary>
    public static ExtendedAppsflyerTracker CreateDefault() =>
        new(new Settings { Debug = AppSettings.Debug }, new LocalAttributionService(() => ApiManager.BaseUrl));

    public override void TrackEvent(string name, IDictionary<string, object?>? parameters)
    {
    }
}
