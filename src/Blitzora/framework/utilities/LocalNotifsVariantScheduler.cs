/*
 * Counts the localized variants available in the current language, picks one at random and passes
 * its texts to LocalNotifsManager, recording the chosen number in the user info. Without a live
 * manager it does nothing.
 */
using System.Globalization;
using Kelvane.Localization;

namespace Kelvane.Utilities;

/// <summary>Schedules one of several localized variants of a notification, picked at random.</summary>
public static class LocalNotifsVariantScheduler
{
    public const int MaxVariants = 15;

    public static Random Random { get; set; } = new();

    /// <summary>The keys are formats where {0} is the variant number; variants count from 0 while both keys exist.</summary>
    public static void AddLocalNotifVariant(string baseNotifTitleKey, string baseNotifMessageKey, double delay, int notificationID, IReadOnlyDictionary<string, string>? userInfos = null, string? categoryId = null)
    {
        var manager = LocalNotifsManager.Instance;
        if (manager == null)
        {
            return;
        }

        var localization = LocalizationManager.Instance;
        var language = localization.GetCurrentLanguage();
        var count = 0;
        // Stops at the first number lacking a title or a message: with 0, 1 and 3 present, count
        // is 2 and variant 3 is never picked.
        while (count < MaxVariants
            && localization.HasLocalization(Key(baseNotifTitleKey, count), language)
            && localization.HasLocalization(Key(baseNotifMessageKey, count), language))
        {
            count++;
        }

        // Next excludes its upper bound, so a count of 3 gives 0, 1 or 2; with none found, variant
        // 0 is used.
        var variant = count == 0 ? 0 : Random.Next(count);
        var info = userInfos == null ? new Dictionary<string, string>() : new Dictionary<string, string>(userInfos);
        info["variant"] = variant.ToString(CultureInfo.InvariantCulture);
        manager.AddNotification(Key(baseNotifTitleKey, variant).Localize(), Key(baseNotifMessageKey, variant).Localize(), delay, notificationID, info, categoryId);
    }

    private static string Key(string format, int variant) => string.Format(CultureInfo.InvariantCulture, format, variant);
}
