using System.Globalization;
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The way into a match: the match screen's descriptor name and the parameters it reads.</summary>
public static class GameScreen
{
    public const string ScreenName = "Game";
    public const string ModeIdParameter = "modeId";
    public const string RejoinParameter = "rejoin";
    public const string GameCodeParameter = "gameCode";
    public const string IsCreatorParameter = "isCreator";

    /// <summary>The game server to connect to, where it is not the mode's (a private room held by another server).</summary>
    public const string HostParameter = "host";

    /// <summary>The match screen's descriptor, looked up when used since the screen registers itself.</summary>
    public static ScreenData? GameScreenData => NavigationRegistry.FindScreen(ScreenName);

    /// <summary>The mode as the screen and the game server read it: its number as decimal text.</summary>
    public static string ModeParameter(GameModeId mode) => ((int)mode).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the match screen for a public mode.</summary>
    public static void Show(GameModeId mode) =>
        Show(new Dictionary<string, object?> { [ModeIdParameter] = ModeParameter(mode) });

    /// <summary>
    /// Shows the match screen for a private room: a new one (no code) or the room with the code, on the server
    /// <paramref name="host"/> that holds it when that is known.
    /// </summary>
    public static void ShowPrivate(bool isCreator, string? gameCode, string? host = null)
    {
        var parameters = new Dictionary<string, object?>
        {
            [ModeIdParameter] = ModeParameter(GameModeId.Private),
            [IsCreatorParameter] = isCreator,
        };
        if (!string.IsNullOrEmpty(gameCode))
        {
            parameters[GameCodeParameter] = gameCode;
        }

        if (!string.IsNullOrEmpty(host))
        {
            parameters[HostParameter] = host;
        }

        Show(parameters);
    }

    /// <summary>
    /// Shows the match screen going back into a match this player already belongs to, on the server
    /// <paramref name="host"/> that holds it when that is not the mode's.
    /// </summary>
    public static void ShowRejoin(GameModeId mode, string? gameCode, string? host = null)
    {
        var parameters = new Dictionary<string, object?>
        {
            [ModeIdParameter] = ModeParameter(mode),
            [RejoinParameter] = true,
        };
        if (!string.IsNullOrEmpty(gameCode))
        {
            parameters[GameCodeParameter] = gameCode;
        }

        if (!string.IsNullOrEmpty(host))
        {
            parameters[HostParameter] = host;
        }

        Show(parameters);
    }

    private static void Show(Dictionary<string, object?> parameters)
    {
        var navigation = NavigationManager.Instance;
        var description = string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value));
        if (navigation == null)
        {
            Log.Warning("GameScreen - Show() no navigation manager, can't show the match (" + description + ")");
            return;
        }

        var screen = GameScreenData;
        if (screen == null)
        {
            Log.Warning("GameScreen - Show() no screen named " + ScreenName + " is registered (" + description + ")");
            return;
        }

        Log.Info("GameScreen - Show() " + description);
        navigation.ShowScreen(screen, parameters);
    }
}
