/*
 * Keeps the player's public profile and its cached copy in step with the backend. SetData copies a
 * backend record in; a changed language or country also switches the interface language, clears
 * the API cache and reloads the configuration. Edits go the other way: EditPseudo checks the typed
 * text and passes it to SetAvatar, which sends pseudo, avatar and Evol together and changes the
 * fields only on success. SwitchLanguage does the same for the locale. The avatarSaving flag and
 * the queuedAvatar slot keep avatar saves in sequence.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Cache;
using Kelvane.Localization;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>The player's public face: pseudonym, mascot, languages and linked accounts.</summary>
public sealed class UserProfile : Cachable
{
    public string? Pseudo;
    public int Color;
    public string? Item;
    public int Evol = 1;
    public string? Fuid;
    public string? Gpid;
    public string? Gcid;
    public string? CountryCode;
    public string? LanguageCode;
    public float Rating;
    public int VipLevel;
    public bool DisplayAds = true;

    /// <summary>
    /// Null when nothing waits. SetAvatar overwrites it while a save is running and takes it out
    /// when the answer arrives.
    /// </summary>
    [JsonIgnore]
    private QueuedAvatar? queuedAvatar;

    [JsonIgnore]
    private bool avatarSaving;

    /// <summary>
    /// Raised only after a successful SetAvatar save, once its callback has run; SetData and
    /// SwitchLanguage do not raise it.
    /// </summary>
    public event Action? OnDataChanged;

    /// <summary>
    /// The wire form that SetData splits again: Color 3 and Item "hat" give "3|hat", and a null
    /// Item gives "3|".
    /// </summary>
    [JsonIgnore]
    public string Avatar => string.Format(CultureInfo.InvariantCulture, "{0}|{1}", Color, Item);

    /// <summary>Among the interface languages with that code: the one of that country, else the one for all countries, else English.</summary>
    public static int GetRelevantLanguageId(string? languageCode, string? countryCode)
    {
        var candidates = LocalizationManager.Instance.GetLanguages()
            .Where(l => string.Equals(l.LanguageCode, languageCode, StringComparison.OrdinalIgnoreCase))
            .ToList();
        var exact = candidates.Find(l => string.Equals(l.CountryCode, countryCode, StringComparison.OrdinalIgnoreCase));
        if (exact != null)
        {
            return exact.LanguageId;
        }

        // A language without a country is the "All" one of its code.
        var all = candidates.Find(l => string.IsNullOrWhiteSpace(l.CountryCode) || string.Equals(l.CountryCode, "All", StringComparison.OrdinalIgnoreCase));
        // With fr/FR and fr/All available, country CA gets the id of fr/All. With fr/FR alone it
        // gets 2, not the French of another country.
        return all?.LanguageId ?? 2;
    }

    /// <summary>Language and country of the profile, filled from the interface and the device when blank.</summary>
    public string GetLocale()
    {
        var language = string.IsNullOrWhiteSpace(LanguageCode) ? LocalizationManager.Instance.GetCurrentLanguage()?.LanguageCode ?? "en" : LanguageCode;
        var country = string.IsNullOrWhiteSpace(CountryCode) ? LocalizationManager.Instance.GetDeviceCountryCode() : CountryCode;
        // "FR" with "ca" gives "fr_CA"; a blank country or "ALL" gives "fr_XX", so the result has
        // both halves even when no country is known.
        if (string.IsNullOrWhiteSpace(country) || string.Equals(country, "ALL", StringComparison.OrdinalIgnoreCase))
        {
            country = "XX";
        }

        return language.ToLowerInvariant() + "_" + country.ToUpperInvariant();
    }

    public void SetData(ApiData.User.ProfileData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Pseudo = profile.Pseudo;
        // A record without an avatar leaves the present Color and Item as they are.
        if (profile.Avatar != null)
        {
            // "5|cat" gives 5 and "cat"; "5" alone gives an empty Item; a first part that is not
            // an integer gives Color 0.
            var parts = profile.Avatar.Split('|');
            Color = int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var color) ? color : 0;
            Item = parts.Length > 1 ? parts[1] : string.Empty;
        }

        Evol = profile.Evol;
        VipLevel = profile.VipLevel;
        Fuid = profile.Fuid;
        Gpid = profile.Gpid;
        Gcid = profile.Gcid;
        Rating = profile.Rating;
        // Normalized before the comparison, so a blank country matches the "XX" stored last time
        // and does not count as a change at each refresh.
        var country = string.IsNullOrWhiteSpace(profile.Country) ? "XX" : profile.Country;
        if (profile.Language != LanguageCode || country != CountryCode)
        {
            Log.Info($"UserProfile - SetData() Country or language change detected: language {LanguageCode}=>{profile.Language} country {CountryCode}=>{country}");
            // Both fields are set before the language lookup that reads them, and the next refresh
            // with the same values then finds no change and skips the costly reload.
            LanguageCode = profile.Language;
            CountryCode = country;
            LocalizationManager.Instance.SetCurrentLanguage(GetRelevantLanguageId(LanguageCode, CountryCode));
            ApiManager.ClearAllCache();
            AppManager.GetConfig(GameModeCatalog.MarkStale);
        }

        // Without features in the record, DisplayAds keeps its last value.
        if (profile.Features != null)
        {
            DisplayAds = profile.Features.DisplayAds;
        }

        SaveInCache(true);
    }

    /// <summary>
    /// Null is accepted and clears the id. The cache is written only when the id differs, as in the
    /// two setters below.
    /// </summary>
    public void SetFuid(string? id)
    {
        if (id != Fuid)
        {
            Fuid = id;
            SaveInCache();
        }
    }

    public void SetGpid(string? id)
    {
        if (id != Gpid)
        {
            Gpid = id;
            SaveInCache();
        }
    }

    public void SetGcid(string? id)
    {
        if (id != Gcid)
        {
            Gcid = id;
            SaveInCache();
        }
    }

    /// <summary>
    /// Saves the look on the backend, then here. Saves run one at a time: one asked for while another is on its way
    /// waits for it, and only the last of those waiting is sent, so the last one asked for is the one kept.
    /// </summary>
    public void SetAvatar(string? pseudo, int avatarColor, string? avatarItem, int currentEvol, Action<bool>? callback)
    {
        if (avatarSaving)
        {
            // The replaced save is not sent, but its callback is kept. If A is running and B then
            // C are asked for, C alone is sent and its result goes to B's callback, then to C's.
            var earlier = queuedAvatar?.Callback;
            queuedAvatar = new QueuedAvatar(pseudo, avatarColor, avatarItem, currentEvol, earlier == null ? callback : ok =>
            {
                earlier(ok);
                callback?.Invoke(ok);
            });
            return;
        }

        // Compared only when no save is running, since an answer on its way could still change
        // these fields. A null item and an empty one count as equal.
        if (pseudo == Pseudo && avatarColor == Color && (avatarItem ?? string.Empty) == (Item ?? string.Empty) && currentEvol == Evol)
        {
            callback?.Invoke(true);
            return;
        }

        var avatar = string.Format(CultureInfo.InvariantCulture, "{0}|{1}", avatarColor, avatarItem);
        avatarSaving = true;
        ApiManager.SaveUserAvatar(pseudo ?? string.Empty, avatar, currentEvol, response =>
        {
            // Must come before the queued save is sent: with the flag still set, that save would
            // only queue itself again, with no answer left to release it.
            avatarSaving = false;
            if (response.State == ResponseState.Success)
            {
                // The fields change only here, so a refused save leaves the former look in place.
                Pseudo = pseudo;
                Color = avatarColor;
                Item = avatarItem;
                Evol = currentEvol;
                SaveInCache();
                callback?.Invoke(true);
                OnDataChanged?.Invoke();
            }
            else
            {
                // The callback is handed to the popup instead of being called here; the queued
                // save below does not wait for it.
                AppManager.DisplayErrorPopup(response.ErrorMessage, () => callback?.Invoke(false), false);
            }

            // Sent once this answer is applied, so it is compared with what the backend now holds.
            var next = queuedAvatar;
            // Emptied before sending, so the answer to that save does not find the same entry and
            // send it again.
            queuedAvatar = null;
            if (next != null)
            {
                SetAvatar(next.Pseudo, next.Color, next.Item, next.Evol, next.Callback);
            }
        });
    }

    public void SwitchLanguage(string languageCode, string countryCode, Action<bool>? callback)
    {
        if (languageCode == LanguageCode && countryCode == CountryCode)
        {
            callback?.Invoke(true);
            return;
        }

        ApiManager.SwitchLanguage(languageCode, countryCode, response =>
        {
            if (response.State != ResponseState.Success)
            {
                AppManager.DisplayErrorPopup(response.ErrorMessage, () => callback?.Invoke(false), false);
                return;
            }

            // Once these match the backend, a later SetData with the same pair sees no change and
            // does not repeat the reset.
            LanguageCode = languageCode;
            CountryCode = countryCode;
            SaveInCache();
            callback?.Invoke(true);
            ApiManager.ClearAllCache();
            UserManager.Instance.ClearCache();
            // The user is refreshed only after the configuration has come back, and both caches
            // are emptied first so old entries are not reused.
            AppManager.GetConfig(() =>
            {
                UserManager.Instance.RefreshUser(null, null);
                GameModeCatalog.MarkStale();
            });
        });
    }

    public void RequestPseudo(Action<bool>? callback)
    {
        // Opens the dialog only when the pseudo is blank; otherwise the caller hears true at once.
        if (string.IsNullOrWhiteSpace(Pseudo))
        {
            EditPseudo(callback);
        }
        else
        {
            callback?.Invoke(true);
        }
    }

    public void EditPseudo(Action<bool>? callback)
    {
        var dialog = new InputDialog("enter_pseudo", null, "tuto.step5.label".Localize())
        {
            Value = Pseudo,
            Alphanumeric = true,
            MaxChars = AppSettings.PseudoMaxChar,
            MinChars = AppSettings.PseudoMinChar,
            MinCharsError = "tuto.step5.tip".Localize(AppSettings.PseudoMinChar),
        };
        AppDialogs.Presenter.ShowInput(dialog, (result, text) =>
        {
            // Closing the dialog in another way than Ok, or leaving it blank, reports false and
            // changes nothing.
            if (result != Kelvane.Navigation.PopupResult.Ok || string.IsNullOrWhiteSpace(text))
            {
                callback?.Invoke(false);
                return;
            }

            // Trimmed before the length check, so " Bob " counts as 3 characters and is sent as
            // "Bob".
            text = text.Trim();
            if (text.Length < AppSettings.PseudoMinChar || text.Length > AppSettings.PseudoMaxChar || !text.All(char.IsLetterOrDigit))
            {
                // The popup checks this too; a value that slips through is refused rather than sent.
                callback?.Invoke(false);
                return;
            }

            if (text != Pseudo)
            {
                TrackerManager.TrackEvent("pseudo_updated");
            }

            // The other values are passed as they stand. If the text is the current pseudo too,
            // SetAvatar finds nothing to save and answers true without a request.
            SetAvatar(text, Color, Item, Evol, callback);
        });
    }

    /// <summary>Called when created: a cached profile sets the interface language; a new one takes it.</summary>
    internal void ApplyLanguageOnCreation(bool fromCache)
    {
        if (fromCache)
        {
            LocalizationManager.Instance.SetCurrentLanguage(GetRelevantLanguageId(LanguageCode, CountryCode));
        }
        else
        {
            // CountryCode stays null here, so unless it is set in between, the first SetData sees
            // a country change and runs the full language switch.
            LanguageCode = LocalizationManager.Instance.GetCurrentLanguage()?.LanguageCode;
        }
    }

    private sealed record QueuedAvatar(string? Pseudo, int Color, string? Item, int Evol, Action<bool>? Callback);
}
