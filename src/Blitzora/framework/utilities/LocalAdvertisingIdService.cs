using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>
/// A per-install random identifier kept in the settings store: it never leaves a trace of the machine, and
/// resetting the store resets it, as resetting the advertising id does on a phone.
/// </summary>
public sealed class LocalAdvertisingIdService : IAdvertisingIdService
{
    public const string PrefKey = "advertisingId";

    public void Request(Action<string, bool, string?> callback)
    {
        var id = Prefs.GetString(PrefKey);
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString();
            Prefs.SetString(PrefKey, id);
            Prefs.Save();
        }

        callback(id, false, null);
    }
}
