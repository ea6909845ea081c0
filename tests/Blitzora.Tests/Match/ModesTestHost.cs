/*
 * Sets up one test's world by wrapping an AccountTestHost and adding navigation, localization and,
 * on request, the real popups. Much of this lives in static instances, so GameStatics is reset
 * before anything is created and again after the account host is disposed. Log lines are gathered
 * from the end of the setup until disposal, for tests to check.
 */
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Blitzora.Tests.Framework.Navigation;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.Match;

/// <summary>
/// The account host against a real backend, with the navigation manager, the texts in one language and,
/// when asked, the real popups in place of the recording presenter.
/// </summary>
public sealed class ModesTestHost : IDisposable
{
    public ModesTestHost(string backendUrl, bool withPopups = false, int languageId = 2)
    {
        GameStatics.ResetAll();
        Account = new AccountTestHost(backendUrl);
        // Replaces the quit action with an empty one, so a quit asked for by navigation does
        // nothing here.
        NavigationManager.QuitApplication = () => { };
        Navigation = NavigationManager.Create(Host.World);
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(languageId);
        if (withPopups)
        {
            StandardPopups.Register();
            ModePopups.Register();
        }

        Log.LineWritten += Capture;
        Host.Step();
    }

    public AccountTestHost Account { get; }

    public HeadlessHost Host => Account.Host;

    public NavigationManager Navigation { get; }

    public EventSystem Events => Host.World.EventSystem;

    public List<string> Warnings { get; } = [];

    /// <summary>
    /// Holds every level other than Warning, errors included.
    /// </summary>
    public List<string> Infos { get; } = [];

    public GameModesManager Modes => GameModesManager.Instance;

    public void SignIn() => Account.SignIn();

    public void RunUntil(Func<bool> condition, double seconds = 15) => Account.RunUntil(condition, seconds);

    /// <summary>Lets popup animations finish.</summary>
    public void Settle() => Host.Run(0.4);

    /// <summary>Fetches the list once and waits for it.</summary>
    public void LoadModes()
    {
        // Waiting for a count above the earlier one keeps an older fetch from passing for this
        // one: with 1 request already made, the wait ends only at 2 or more and once the refresh
        // is over.
        var before = Account.Requests.Count("/game/modes");
        Modes.ClearCache();
        Modes.RefreshData();
        RunUntil(() => Account.Requests.Count("/game/modes") > before && !Modes.IsRefreshing);
    }

    public void Dispose()
    {
        Log.LineWritten -= Capture;
        Account.Dispose();
        GameStatics.ResetAll();
    }

    private void Capture(LogLevel level, string line)
    {
        // The lock on Warnings guards additions to both lists.
        lock (Warnings)
        {
            (level == LogLevel.Warning ? Warnings : Infos).Add(line);
        }
    }
}
