namespace Kelvane.Utilities;

/// <summary>Answers the device's advertising identifier; the desktop has no such service, see <see cref="LocalAdvertisingIdService"/>.</summary>
public interface IAdvertisingIdService
{
    /// <summary>Calls back with (id, limitAdTracking, error); error is null on success.</summary>
    void Request(Action<string, bool, string?> callback);
}
