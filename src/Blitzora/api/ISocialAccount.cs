namespace Hurrah;

/// <summary>What the login and association routes send of a social account.</summary>
public interface ISocialAccount
{
    /// <summary>The backend's "mode": "guest", "facebook", "google" or "apple".</summary>
    string Name { get; }

    string? Id { get; }

    string? AccessToken { get; }

    IReadOnlyList<object> GetFriends();

    IReadOnlyDictionary<string, string>? GetUserData();
}
