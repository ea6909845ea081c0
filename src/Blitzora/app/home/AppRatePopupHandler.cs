using System.Globalization;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;

namespace Hurrah;

/// <summary>
/// Asks a player who has played enough for a rating, once per installation: a "yes" sends five stars and opens
/// the store page, a "no" asks what to improve and sends one star with that comment.
/// </summary>
public static class AppRatePopupHandler
{
    public const string HasRatedAppKey = "hasRatedApp";
    public const string RateMinGamesKey = "rateMinGames";
    public const string FirstMissionCompletedTutorial = "first_mission_completed";
    public const string PopupName = "AppRate";
    public const string PopupIdentifier = "appRate";
    public const string CommentIdentifier = "app_rate_commentary";
    public const string Reward = "home";
    public const int DefaultMinGames = 2;

    /// <summary>Whether a tutorial is done. Until the tutorials exist, none holds the prompt back.</summary>
    public static Func<string, bool> IsTutorialDone { get; set; } = static _ => true;

    /// <summary>Sends the rating route (rate, comment, reward); the game API by default.</summary>
    public static Action<double, string, string> SendRating { get; set; } = DefaultSendRating;

    /// <summary>The first-mission tutorial is done, the prompt was never shown, the build is on sale and enough games were played.</summary>
    public static bool CanRateApp()
    {
        if (!IsTutorialDone(FirstMissionCompletedTutorial) || Prefs.GetInt(HasRatedAppKey, 0) == 1 || !AppManager.IsAppReadyForSale())
        {
            return false;
        }

        var games = UserManager.Instance.Stats.StatsByGameMode.Values.Sum(s => s.nbGamesJoined);
        return games >= MinGames();
    }

    public static void DisplayAppRatePopup(bool forceDisplay, Action? callback)
    {
        if (!forceDisplay && !CanRateApp())
        {
            callback?.Invoke();
            return;
        }

        var popup = NavigationManager.Instance?.CreatePopup(PopupName, PopupIdentifier);
        if (popup == null)
        {
            Log.Warning("AppRatePopupHandler - DisplayAppRatePopup() no rating popup");
            callback?.Invoke();
            return;
        }

        Prefs.SetInt(HasRatedAppKey, 1);
        Prefs.Save();
        popup.OnResult += result =>
        {
            if (result == PopupResult.Yes)
            {
                SendRating(5, string.Empty, Reward);
                AppManager.GotoAppStore();
                callback?.Invoke();
                return;
            }

            AskComment(callback);
        };
        popup.Show();
    }

    internal static void ResetForTests()
    {
        IsTutorialDone = static _ => true;
        SendRating = DefaultSendRating;
    }

    /// <summary>The remote minimum; a value that is not a whole number counts as the default.</summary>
    private static int MinGames()
    {
        var text = RemoteConfigManager.Instance.GetValue(RateMinGamesKey, DefaultMinGames.ToString(CultureInfo.InvariantCulture));
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Log.Warning($"AppRatePopupHandler - CanRateApp() {RateMinGamesKey} is not a number: {text}");
        return DefaultMinGames;
    }

    private static void AskComment(Action? callback)
    {
        var input = NavigationManager.Instance?.CreatePopup<InputPopupView>(CommentIdentifier);
        if (input == null)
        {
            SendRating(1, string.Empty, Reward);
            callback?.Invoke();
            return;
        }

        input.SetTitle("text.rate.comment.title".Localize());
        var localization = LocalizationManager.Instance;
        input.SetContent(localization.HasLocalization("text.rate.comment.message") ? "text.rate.comment.message".Localize() : null);
        input.SetPlaceholder("text.input.comment".Localize());
        input.SetLinesNb(3);
        input.OnClosed += () =>
        {
            SendRating(1, input.InputValue, Reward);
            callback?.Invoke();
        };
        input.Show();
    }

    private static void DefaultSendRating(double rate, string comment, string reward) =>
        ApiManager.RateApp(rate, comment, reward, response =>
        {
            if (response.State != ResponseState.Success)
            {
                Log.Warning("AppRatePopupHandler - SendRating() failed: " + response.ErrorMessage);
            }
        });
}
