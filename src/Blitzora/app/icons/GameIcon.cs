namespace Hurrah;

/// <summary>The concepts that have one drawing each, wherever they appear.</summary>
public enum GameIcon
{
    Coin = 0,
    Token = 1,
    Frenzy = 2,
    Chaos = 3,
    Private = 4,
    AllModes = 5,
    Language = 6,
    Notifications = 7,
    Credits = 8,
    WebPage = 9,
}
