namespace Hurrah;

/// <summary>
/// The sign-in operations the request pipeline needs to re-sign the user in after a rejected auth key:
/// the user manager implements it and installs itself in <see cref="ApiManager.Session"/>.
/// </summary>
public interface IUserSession
{
    /// <summary>The signed-in user's auth key; none while signed out.</summary>
    string? AuthToken { get; }

    void Logout(Action? callback);

    void Login(Action<bool> callback);
}
