using Kelvane.Tracker;

namespace Hurrah;

/// <summary>The game's attribution tracker: it sends no events of its own.</summary>
public sealed class ExtendedAppsflyerTracker(AppsflyerTracker.Settings settings, IAttributionService service) : AppsflyerTracker(settings, service)
{
    public override void TrackEvent(string name, IDictionary<string, object?>? parameters)
    {
    }
}
