/*
 * Defines the reports that TrackerManager fans out; AddTracker stores a tracker and then calls its
 * Initialize, and each later report runs inside a catch of its own.
 */
namespace Kelvane.Tracker;

/// <summary>One analytics or attribution service.</summary>
public interface ITracker
{
    void Initialize();

    void TrackUserId(string userId);

    void TrackUserProperty(string name, object? value);

    void TrackRevenue(double value, string? category, string? productName, string? currencyCode);

    void TrackEvent(string name, IDictionary<string, object?>? parameters);

    void TrackTimer(string name, string? label, float time);

    void TrackPageview(string name, IDictionary<string, object?>? parameters);

    void TrackError(string error);
}
