/*
 * Opens the leaderboard and achievements popups from the home buttons and checks what they show of
 * data held by a real backend. The tests put match results straight into the server's own stores,
 * and the popups then fetch them through the client. SignInAsync must come first, since it signs
 * the player in and creates the navigation that OpenFromHome uses. The popup is returned before
 * its data has arrived, so callers wait with RunUntil until its list is filled. The server is
 * shared between cases, which is why match and guest ids are made unique.
 */
using System.Globalization;
using Blitzora.Platform;
using Blitzora.Server.Store;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.App;

/// <summary>The desktop's leaderboard and achievements popups, fed by a real backend, opened from the home buttons.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameServicesPopupTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    private readonly AccountTestHost host = new(backend.BaseUrl);
    /// <summary>
    /// Null until SignInAsync has run.
    /// </summary>
    private NavigationManager navigation = null!;

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public async Task TheLeaderboardShowsTheTopAndThePlayersOwnLineBelowIt(int languageId)
    {
        LocalizationManager.Instance.SetCurrentLanguage(languageId);
        var me = await SignInAsync();
        var store = backend.Server.Services.GetRequiredService<BlitzoraStore>();
        var matches = backend.Server.Services.GetRequiredService<IMatchStore>();
        var match = "lb-" + Guid.NewGuid().ToString("N");

        // Twenty-one strong players this week push the player out of the top twenty.
        for (var i = 0; i < LeaderboardPopupView.Limit + 1; i++)
        {
            // A new random login each time, so a second language case adds new players instead of
            // scoring for the earlier ones.
            var other = await store.LoginGuestAsync("lb-" + Guid.NewGuid().ToString("N"), null, "en", "FR");
            await store.SaveAvatarAsync(other.UserId, "Ace" + i.ToString(CultureInfo.InvariantCulture), i * 12, "", 1);
            // Scores fall from 1,000,000 by 1,000 per player, so even the last has 980,000, far
            // above the 10 points given to the signed-in player.
            await matches.RecordMatchResultAsync(new PlayerMatchResult(match, other.UserId.ToString(CultureInfo.InvariantCulture), "1", 1, 6, 1_000_000 - (i * 1000), 10, 9, true, false, 10, 0));
        }

        await matches.RecordMatchResultAsync(new PlayerMatchResult(match, me, "1", 6, 6, 10, 10, 1, false, true, 10, 0));

        var popup = OpenFromHome(home => home.LeaderboardButton);
        var leaderboard = Assert.IsType<LeaderboardPopupView>(popup);
        host.RunUntil(() => leaderboard.Entries.Count > 0);
        Assert.Equal(LeaderboardPopupView.Weekly, leaderboard.Period);
        Assert.Equal(LeaderboardPopupView.Limit, leaderboard.Entries.Count);
        Assert.Equal(1, leaderboard.Entries[0].Rank);
        Assert.True(leaderboard.IsMeRowShown);
        Assert.Equal(me, leaderboard.Me!.UserId);
        // The list stops at Limit, so the player's line carries a rank that none of the listed
        // entries has.
        Assert.True(leaderboard.Me.Rank > LeaderboardPopupView.Limit);

        // Points are grouped as the language writes them, not as the machine's culture does.
        Assert.Equal(1_000_000, leaderboard.Entries[0].Points);
        Assert.Equal(languageId == 1 ? "1\u00A0000\u00A0000 pts" : "1,000,000 pts", leaderboard.PointsTexts[0]);
        // The last text belongs to the player's own line, which follows those of the listed
        // entries.
        Assert.Equal("10 pts", leaderboard.PointsTexts[^1]);
        Settle();
        UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"leaderboard-{Lang(languageId)}.png"));

        // The all-time tab by mouse, then Escape closes.
        host.Host.World.EventSystem.Click(leaderboard.AllTimeTab.GameObject);
        Assert.Equal(LeaderboardPopupView.AllTime, leaderboard.Period);
        // The tab changes at once and shows the loading text until the backend answers.
        Assert.Equal("ui.leaderboard.loading".Localize(), leaderboard.StatusText);
        host.RunUntil(() => leaderboard.Entries.Count > 0);
        Assert.True(leaderboard.Me!.Rank > LeaderboardPopupView.Limit);
        host.Host.World.EventSystem.KeyDown(Key.Escape);
        Settle();
        Assert.False(leaderboard.IsOpen);
    }

    /// <summary>
    /// The popup is opened at 1600 by 900 and the window resized afterwards, so this covers an open
    /// popup adapting to a narrower or wider window, with the French texts.
    /// </summary>
    [Theory]
    [InlineData("leaderboard", 1200, 900)]
    [InlineData("leaderboard", 2100, 900)]
    [InlineData("leaderboard", 800, 900)]
    [InlineData("achievements", 1200, 900)]
    [InlineData("achievements", 3000, 900)]
    public async Task BothPopupsFitEveryWindow(string which, int width, int height)
    {
        LocalizationManager.Instance.SetCurrentLanguage(1);
        var me = await SignInAsync();
        var matches = backend.Server.Services.GetRequiredService<IMatchStore>();
        // One result is enough to give the leaderboard a line to wait for and lay out.
        await matches.RecordMatchResultAsync(new PlayerMatchResult("fit-" + Guid.NewGuid().ToString("N"), me, "1", 1, 6, 3000, 10, 9, true, false, 10, 0));
        var popup = OpenFromHome(home => which == "leaderboard" ? home.LeaderboardButton : home.AchievementsButton)!;
        host.RunUntil(() => popup is LeaderboardPopupView l ? l.Entries.Count > 0 : ((AchievementsPopupView)popup).Achievements.Count > 0);
        using var size = Platform.LayoutAudit.Resize(width, height);
        // The layout needs time to follow the new size before it is measured.
        Settle();
        Platform.LayoutAudit.RenderAndCheck(host.Host.World, which);
        Platform.LayoutAudit.AssertOnCanvas(((StandardPopupView)popup).Panel!.WorldRect, which);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public async Task TheAchievementsShowWhatTheStatsHaveReached(int languageId)
    {
        LocalizationManager.Instance.SetCurrentLanguage(languageId);
        var me = await SignInAsync();
        var matches = backend.Server.Services.GetRequiredService<IMatchStore>();
        // Three wins in a row reach the first match, the first win and the streak of three, but
        // not the ten wins looked at further down.
        for (var i = 0; i < 3; i++)
        {
            await matches.RecordMatchResultAsync(new PlayerMatchResult("ach-" + Guid.NewGuid().ToString("N"), me, "1", 1, 6, 3000, 10, 9, true, false, 10, 0));
        }

        var popup = Assert.IsType<AchievementsPopupView>(OpenFromHome(home => home.AchievementsButton));
        host.RunUntil(() => popup.Achievements.Count > 0);
        var unlocked = popup.Achievements.Where(a => a.Unlocked).Select(a => a.Id).ToList();
        // Sorted by id, so this checks which ones are unlocked and not their order. The set is
        // exact, so the player must have no results from before the test.
        Assert.Equal(["matches_1", "streak_3", "wins_1"], unlocked.Order());
        // Unlocked achievements must come first in the popup's own list.
        Assert.True(popup.Achievements.Take(unlocked.Count).All(a => a.Unlocked));
        Assert.Equal("ui.achievements.summary".Localize(3, popup.Achievements.Count), popup.SummaryText);
        Assert.Equal("achievements.matches_1".Localize(), AchievementsPopupView.Describe(popup.Achievements.First(a => a.Id == "matches_1")));
        // Goals counted in wins share one text that takes the number, where the first match has a
        // text of its own.
        Assert.Equal("achievements.wins".Localize("10"), AchievementsPopupView.Describe(popup.Achievements.First(a => a.Id == "wins_10")));
        Settle();
        UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"achievements-{Lang(languageId)}.png"));

        // Enter is the OK button.
        host.Host.World.EventSystem.KeyDown(Key.Enter);
        Settle();
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public async Task WithoutGameServicesTheButtonsStartNoGoogleAssociation()
    {
        await SignInAsync(install: false);
        // Has to follow SignInAsync, which fills some of these hooks itself.
        HomeHooks.ResetForTests();
        DrawerMenuPopupView.IsGoogleLoginAvailable = static () => false;
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += OnLine;
        try
        {
            // The click must open nothing. The log line shows that the button was handled, and the
            // request list that no association was tried.
            Assert.Null(OpenFromHome(home => home.LeaderboardButton));
            Assert.Contains(lines, l => l.Contains("no game services and no Google association here", StringComparison.Ordinal));
            Assert.DoesNotContain(host.Requests.Paths, p => p == "/user/associate");
        }
        finally
        {
            Log.LineWritten -= OnLine;
            // The delegate is static and outlives the test, so the check on the kind of game
            // services is put back even after a failure.
            DrawerMenuPopupView.IsGoogleLoginAvailable = static () => SocialApiManager.GameServices is not DesktopGameServices;
        }
    }

    private static string Lang(int languageId) => languageId == 1 ? "fr" : "en";

    /// <summary>
    /// Brings the client to the point where the home screen can be shown and returns the user id,
    /// which the tests need to record results for that player. With install false the popups are
    /// registered but the game services are not installed.
    /// </summary>
    private async Task<string> SignInAsync(bool install = true)
    {
        await Task.Yield();
        host.SignIn();
        Assert.True(host.Refresh());
        NavigationManager.QuitApplication = () => { };
        navigation = NavigationManager.Create(host.Host.World);
        StandardPopups.Register();
        HomeScreenView.Register();
        GameServicesLayer.Register();
        HomeHooks.ProgressMap = new PassThroughProgressMap();
        // This hook and the next call back at once, so the home screen's arrival waits neither for
        // a profile download nor for a rating popup.
        HomeHooks.RefreshUser = static (_, callback) => callback(true);
        HomeHooks.DisplayAppRatePopup = static (_, callback) => callback();
        if (install)
        {
            GameServicesLayer.Install();
        }

        // The same size as the snapshots, so layout and picture agree.
        Display.SetScreenSize(1600, 900);
        return UserManager.Instance.UserId!;
    }

    /// <summary>
    /// Returns the most recent popup one step after the click, or null when the button opened none.
    /// The click waits for the home screen's arrival to be complete.
    /// </summary>
    private PopupView? OpenFromHome(Func<HomeScreenView, Button> button)
    {
        navigation.ShowScreen(HomeScreenView.Descriptor);
        host.Host.Step();
        var home = Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
        host.RunUntil(() => home.IsArrivalComplete);
        host.Host.World.EventSystem.Click(button(home).GameObject);
        host.Host.Step();
        return PopupView.AllPopups.LastOrDefault();
    }

    /// <summary>
    /// Half a second of simulated time for opening, closing or layout to finish.
    /// </summary>
    private void Settle() => host.Host.Run(0.5);
}
