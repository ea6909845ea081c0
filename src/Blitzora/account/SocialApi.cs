namespace Hurrah;

/// <summary>One way of proving who the player is, turned into a backend sign-in by the user manager.</summary>
public abstract class SocialApi : ISocialAccount
{
    /// <summary>The backend's "mode" value.</summary>
    public abstract string Name { get; }

    public abstract bool IsConnected { get; }

    public abstract string? Id { get; }

    public virtual string? AccessToken => null;

    /// <summary>Calls <paramref name="onLogin"/> once with the outcome.</summary>
    public abstract void Login(Action<SocialApi, bool> onLogin);

    public abstract void Logout(Action<bool>? onLogout);

    public virtual Friend[] GetFriends() => [];

    public virtual void ShowLeaderBoard()
    {
    }

    public virtual void UpdateScore(long addValue, string tag)
    {
    }

    public virtual void InviteFriends(string method, string message, string title, string url)
    {
    }

    public virtual bool CanInviteFriends() => false;

    public virtual IReadOnlyDictionary<string, string>? GetUserData() => null;

    IReadOnlyList<object> ISocialAccount.GetFriends() => GetFriends();
}
