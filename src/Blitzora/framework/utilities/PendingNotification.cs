namespace Kelvane.Utilities;

/// <summary>A local notification waiting to be handed to the device; stored as JSON in the settings store.</summary>
public sealed class PendingNotification
{
    public string Id { get; set; } = string.Empty;

    public string Title { get; set; } = string.Empty;

    public string Body { get; set; } = string.Empty;

    public string? CategoryId { get; set; }

    /// <summary>Always "notificationId" and "name"; "variant" when a variant was picked.</summary>
    public Dictionary<string, string> UserInfo { get; set; } = [];

    public int Badge { get; set; }

    public string SmallIcon { get; set; } = "ic_launcher";

    public string LargeIcon { get; set; } = "ic_launcher";

    /// <summary>Local time at which it is shown.</summary>
    public DateTime NextTriggerDate { get; set; }

    public string RepeatMode { get; set; } = "None";

    public int? NotificationId =>
        UserInfo.TryGetValue(LocalNotifsManager.NotificationIdKey, out var text) && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;
}
