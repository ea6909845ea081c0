/*
 * Feeds backend-shaped mission data into the current user's UserMissions and checks what follows:
 * localized texts, the lists stored in Prefs, tracker events and close requests. Each test gets
 * its own AccountTestHost, while the backend behind it is shared by the whole class. Most of the
 * work goes through SetData, which needs no sign-in. The tests that look at requests or at the
 * backend's own missions call host.SignIn first, and then Refresh where they need real missions.
 */
using System.Text.Json;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;
using MissionData = Hurrah.ApiData.User.MissionData;

namespace Blitzora.Tests.Account;

[Collection(EngineCollection.Name)]
public sealed class MissionTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private readonly AccountTestHost host = new(backend.BaseUrl);

    private static UserMissions Missions => UserManager.Instance.Missions;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Progress is derived from percent, so the two agree: with the defaults, 0.5 of a target of 3
    /// gives 1.5. Completed is set on its own, which lets a test build a mission that is full but
    /// not completed, or the reverse.
    /// </summary>
    private static MissionData Data(int id, int mode = 0, string activity = "play", int target = 3, bool completed = false, float percent = 0.5f) => new()
    {
        MissionId = id,
        ModeId = mode,
        Activity = activity,
        Total = target,
        Target = target,
        Progress = percent * target,
        Percent = percent,
        Completed = completed,
        Title = "backend title " + id,
    };

    /// <summary>
    /// Replaces the global localization with one that knows English alone, as language 2, and just
    /// the given keys. A key left out is therefore really missing, which the plural fallback needs.
    /// </summary>
    private static void UseTexts(params (string Key, string Text)[] texts)
    {
        var english = new Language(2, DeviceLanguage.English, "en", null);
        var data = new LocalizationData
        {
            Translations = [.. texts.Select(t => new LocalizationDataItem(t.Key, [new TranslationData(2, t.Text)]))],
        };
        LocalizationManager.SetInstance(LocalizationManager.Create(new LocalizationConfig { Languages = [english] }, data));
    }

    /// <summary>
    /// The plural key is chosen when the target is above 1 and the key exists. Target 2 with the
    /// key gives "Play {0} games"; without it the singular text is used, as it is for 1 and 0. The
    /// placeholder stays unfilled in desc.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Play {0} game")]
    [InlineData(2, true, "Play {0} games")]
    [InlineData(2, false, "Play {0} game")]
    [InlineData(0, true, "Play {0} game")]
    public void ThePluralTextIsUsedAboveOneTargetWhenItExists(int target, bool hasPlural, string expected)
    {
        var texts = new List<(string, string)> { ("mission.frenzy.title", "Frenzy"), ("mission.frenzy.play.title", "Play {0} game") };
        if (hasPlural)
        {
            texts.Add(("mission.frenzy.play.title.plural", "Play {0} games"));
        }

        UseTexts([.. texts]);

        // Mode 1 is Frenzy, which is where the "mission.frenzy" part of the text keys comes from.
        Missions.SetData([Data(5, mode: 1, target: target)]);

        var mission = Assert.Single(Missions.Currents);
        Assert.Equal(expected, mission.desc);
        Assert.Equal("Frenzy", mission.title);
        Assert.Equal((5, GameModeId.Frenzy, "play", target), (mission.id, mission.modeId, mission.activity, mission.target));
    }

    [Fact]
    public void MissionStartedIsSentOnceForEachNewMission()
    {
        Missions.SetData([Data(1), Data(2, mode: 2)]);
        // The second call brings the same ids, so it must add no events: the new list is compared
        // with the ids stored by the first call.
        Missions.SetData([Data(1), Data(2, mode: 2)]);

        var started = host.Tracker.Named("mission_started").ToList();
        Assert.Equal([1, 2], started.Select(p => (int)p!["id"]!));
        // The mode is sent as its number in text form, so mode 2 becomes "2".
        Assert.Equal(["0", "2"], started.Select(p => (string)p!["mode"]!));
        Assert.Equal(["backend title 1", "backend title 2"], started.Select(p => (string)p!["label"]!));

        // An empty list keeps the previous one, so the same missions coming back are still known.
        Missions.SetData([]);
        Assert.Empty(Missions.Currents);
        Assert.Equal("[1,2]", Prefs.GetString(UserMissions.PreviousMissionsKey));

        // The stored list is [1,2], so 2 is known and 3 alone is sent, giving 1, 2, 3 in total.
        // The stored list is then replaced by [2,3], and 1 drops out.
        Missions.SetData([Data(2, mode: 2), Data(3)]);
        Assert.Equal([1, 2, 3], host.Tracker.Named("mission_started").Select(p => (int)p!["id"]!));
        Assert.Equal("[2,3]", Prefs.GetString(UserMissions.PreviousMissionsKey));
    }

    [Fact]
    public void OpeningTheMissionsClearsEveryNewBadge()
    {
        // Nothing has been marked as seen yet, so all three missions count as new.
        Missions.SetData([Data(1), Data(2), Data(3)]);
        Assert.Equal(3, Missions.GetNumberOfNewMission());
        Assert.True(Missions.IsNewMision(2));

        UserMissions.UpdateMissionsSeenInSettings([.. Missions.Currents.Select(m => m.id)]);

        Assert.Equal(0, Missions.GetNumberOfNewMission());
        Assert.False(Missions.IsNewMision(2));
        Assert.Equal([1, 2, 3], JsonSerializer.Deserialize<int[]>(Prefs.GetString(UserMissions.MissionSeenKey))!);

        // A new mission comes: only it is new. The seen list is replaced, never merged.
        Missions.SetData([Data(2), Data(4)]);
        Assert.Equal(1, Missions.GetNumberOfNewMission());
        Assert.True(Missions.IsNewMision(4));

        // An empty list removes the key instead of storing "[]". With no seen list left, both
        // current missions, 2 and 4, are new again.
        UserMissions.UpdateMissionsSeenInSettings([]);
        Assert.False(Prefs.HasKey(UserMissions.MissionSeenKey));
        Assert.Equal(2, Missions.GetNumberOfNewMission());
    }

    [Fact]
    public void AnUnreadableStoredListCountsAsEmpty()
    {
        // Both values are cut-off JSON. Reading them must neither throw nor hide anything: mission
        // 1 is reported as started and counts as new, just as with no stored lists.
        Prefs.SetString(UserMissions.PreviousMissionsKey, "{broken");
        Prefs.SetString(UserMissions.MissionSeenKey, "[1,");

        Missions.SetData([Data(1)]);

        Assert.Single(host.Tracker.Named("mission_started"));
        Assert.Equal(1, Missions.GetNumberOfNewMission());
    }

    /// <summary>
    /// Closing needs both the completed flag and a percent of 1. A flagged mission at 0.99 stays
    /// open, and so does a full one without the flag.
    /// </summary>
    [Theory]
    [InlineData(true, 0.99f, false)]
    [InlineData(false, 1f, false)]
    [InlineData(true, 1f, true)]
    public void OnlyACompletedFullMissionIsClosed(bool completed, float percent, bool closes)
    {
        host.SignIn();
        Missions.SetData([Data(1, completed: completed, percent: percent)]);

        // The return value says whether a close is under way. The request count is read right
        // after the call, with no frames run in between.
        Assert.Equal(closes, Missions.CheckMissionsCompletion());
        Assert.Equal(closes ? 1 : 0, host.Requests.Count("/user/closeMission"));
    }

    [Fact]
    public void ClosingReportsEvenWhenTheBackendRefusesAndRefreshesTheMissions()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        // A mission the backend really issued is used, so its refusal is about progress and not
        // about an unknown id.
        var real = Missions.Currents[0];
        var completedEvents = new List<Mission>();
        Missions.OnMissionCompleted += completedEvents.Add;

        // The client believes it is done; the backend knows better and refuses.
        Missions.SetData([Data(real.id, mode: (int)real.modeId, activity: real.activity, completed: true, percent: 1f)]);
        Assert.True(Missions.CheckMissionsCompletion());
        Assert.True(Missions.CheckMissionsCompletion()); // a check runs: no second close
        Assert.Equal(1, host.Requests.Count("/user/closeMission"));
        Assert.Equal(("N", real.id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (host.Requests.LastForm("/user/closeMission")["force"], host.Requests.LastForm("/user/closeMission")["missionId"]));

        // The event, the tracker call and the refresh all happen although the backend refused the
        // close. The refresh asks for missions and user together, in one request.
        host.RunUntil(() => completedEvents.Count == 1);
        var sent = Assert.Single(host.Tracker.Named("mission_completed"));
        Assert.Equal(real.id, sent!["id"]);
        Assert.Equal(real.modeId.ToString(), sent["mode"]);
        Assert.Equal(real.title, sent["label"]);
        Assert.Equal("missions,user", host.Requests.LastForm("/user/me")["filters"]);

        // The refresh brings the backend's view back: not completed, nothing more to close.
        host.RunUntil(() => !UserManager.Instance.IsRefreshing);
        Assert.False(Missions.Currents.Find(m => m.id == real.id).isCompleted);
        Assert.False(Missions.CheckMissionsCompletion());
    }

    [Fact]
    public void EveryBackendMissionHasItsTexts()
    {
        host.SignIn();
        Assert.True(host.Refresh());

        Assert.NotEmpty(Missions.Currents);
        foreach (var mission in Missions.Currents)
        {
            // A missing translation would leave a key such as "mission.frenzy.title" in the text,
            // so the prefix must not appear.
            Assert.DoesNotContain("mission.", mission.desc, StringComparison.Ordinal);
            Assert.DoesNotContain("mission.", mission.title, StringComparison.Ordinal);
            // The closing brace is left out of the search so that a placeholder with a format,
            // such as {0:N0}, passes as well.
            Assert.Contains("{0", mission.desc, StringComparison.Ordinal);
        }
    }
}
