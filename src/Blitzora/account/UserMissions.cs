/*
 * Holds the player's current missions, rebuilt from each backend answer, and closes the completed
 * ones one at a time. SetData replaces the list, tracks the missions whose ids the previous
 * refresh did not hold, and stores the new ids in the preferences. CheckMissionsCompletion picks
 * the first finished mission and hands it to CloseMission, whose answer clears the shared flag,
 * asks for a user refresh and raises OnMissionCompleted. The ids the player has seen are kept
 * apart, under their own preference key, as a JSON list.
 */
using System.Text.Json;
using Blitzora.Platform;
using Kelvane.Cache;
using Kelvane.Localization;
using Kelvane.Tracker;

namespace Hurrah;

public sealed class UserMissions : Cachable
{
    public const string MissionSeenKey = "__missionSeenKey__";
    public const string PreviousMissionsKey = "__previousMissionsKey__";

    public static readonly IReadOnlyDictionary<int, string> ModeNameById = new Dictionary<int, string>
    {
        [0] = "global",
        [1] = "frenzy",
        [2] = "chaos",
    };

    public List<Mission> Currents = [];

    /// <summary>
    /// Stays true from the closing request to its answer; meanwhile CheckMissionsCompletion returns
    /// true without looking at the list.
    /// </summary>
    private bool isCheckingMissionCompleted;

    public event Action<Mission>? OnMissionCompleted;

    /// <summary>
    /// Blank text, unreadable JSON and the JSON text null all give an empty list, so callers need
    /// no null check.
    /// </summary>
    public static List<int> ReadIds(string key)
    {
        var text = Prefs.GetString(key);
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<List<int>>(text) ?? [];
        }
        catch (JsonException)
        {
            Log.Warning($"UserMissions - ReadIds() unreadable {key}, starting over");
            return [];
        }
    }

    public void SetData(List<ApiData.User.MissionData>? missions)
    {
        Currents = [];
        // Read before the new ids overwrite the key below, because the loop compares each mission
        // with the last refresh.
        var previous = ReadIds(PreviousMissionsKey);
        var ids = new List<int>();
        foreach (var data in missions ?? [])
        {
            if (data == null)
            {
                continue;
            }

            ids.Add(data.MissionId);
            // An unknown mode borrows the "global" texts only: ModeId 7 shows
            // "mission.global.title", while modeId below still carries 7.
            var modeName = ModeNameById.TryGetValue(data.ModeId, out var name) ? name : "global";
            var descKey = "mission." + modeName + "." + data.Activity + ".title";
            // Target 3 uses the ".plural" text when the localization has one; without it, or with
            // a target of 0 or 1, the plain key stays.
            if (data.Target > 1 && LocalizationManager.Instance.HasLocalization(descKey + ".plural"))
            {
                descKey += ".plural";
            }

            Currents.Add(new Mission
            {
                isCompleted = data.Completed,
                progressUnitInterval = data.Percent,
                title = ("mission." + modeName + ".title").Localize(),
                desc = descKey.Localize(),
                activity = data.Activity ?? string.Empty,
                id = data.MissionId,
                progress = data.Progress,
                total = data.Total,
                target = data.Target,
                modeId = (GameModeId)data.ModeId,
            });
            if (!previous.Contains(data.MissionId))
            {
                TrackerManager.TrackEvent("mission_started", new Dictionary<string, object?>
                {
                    ["id"] = data.MissionId,
                    ["mode"] = data.ModeId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["label"] = data.Title,
                });
            }
        }

        // Every refresh brings the missions again; the settings file is only rewritten when they changed.
        if (ids.Count > 0 && !ids.SequenceEqual(previous))
        {
            // The comparison is by order too, so the same ids rearranged are written again. An
            // empty answer keeps the stored ids, so missions that return later are not tracked as
            // started twice.
            Prefs.SetString(PreviousMissionsKey, JsonSerializer.Serialize(ids));
            Prefs.Save();
        }

        SaveInCache(true);
    }

    /// <summary>True while a completed mission is being closed; the progress map waits for it.</summary>
    public bool CheckMissionsCompletion()
    {
        if (isCheckingMissionCompleted)
        {
            return true;
        }

        isCheckingMissionCompleted = true;
        foreach (var mission in Currents)
        {
            if (mission.progressUnitInterval >= 1f && mission.isCompleted)
            {
                // Returns with the flag still set; the answer to this request is what releases it,
                // so only one mission is closed per call.
                CloseMission(mission);
                return true;
            }
        }

        isCheckingMissionCompleted = false;
        return false;
    }

    public void CloseMission(Mission mission)
    {
        isCheckingMissionCompleted = true;
        ApiManager.CloseMission(mission.id, false, _ =>
        {
            // Whatever the answer: a mission the backend did not close comes back and is closed next time.
            TrackerManager.TrackEvent("mission_completed", new Dictionary<string, object?>
            {
                ["id"] = mission.id,
                ["mode"] = mission.modeId.ToString(),
                ["label"] = mission.title,
            });
            // Cleared before the event, so a handler that checks again is not told that a closing
            // is still under way.
            isCheckingMissionCompleted = false;
            UserManager.Instance.RefreshUser([UserManager.FilterMissions, UserManager.FilterUser], null);
            OnMissionCompleted?.Invoke(mission);
        });
    }

    public int GetNumberOfNewMission()
    {
        var seen = ReadIds(MissionSeenKey);
        return Currents.Count(m => !seen.Contains(m.id));
    }

    public bool IsNewMision(int missionId) => !ReadIds(MissionSeenKey).Contains(missionId);

    /// <summary>
    /// Replaces the stored list instead of adding to it, so pass every id that must stay seen. Null
    /// or an empty collection removes the key.
    /// </summary>
    public static void UpdateMissionsSeenInSettings(IReadOnlyCollection<int>? ids)
    {
        if (ids == null || ids.Count == 0)
        {
            Prefs.DeleteKey(MissionSeenKey);
        }
        else
        {
            Prefs.SetString(MissionSeenKey, JsonSerializer.Serialize(ids));
        }

        Prefs.Save();
    }
}
