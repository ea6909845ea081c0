namespace Kelvane.Tracker;

/// <summary>
/// The analytics and crash-report platform <see cref="FirebaseTracker"/> reports to. Parameter values are
/// 64-bit floats or texts. Calls come from the main thread, except <see cref="CrashLog"/>.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Calls back on the main thread with "Available" when the service can be used, else the reason.</summary>
    void CheckAndFixDependencies(Action<string> callback);

    void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters);

    void SetUserId(string userId);

    void SetUserProperty(string name, string? value);

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetCrashUserId(string userId);

    void SetCrashCustomKey(string name, string? value);

    /// <summary>A non-fatal error report; the recent crash log goes with it.</summary>
    void RecordError(string message);

    /// <summary>One line of the application log, from any thread.</summary>
    void CrashLog(string line);

    void SetCrashCollectionEnabled(bool enabled);
}
