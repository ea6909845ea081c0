/*
 * Signs a guest in locally, with the device id as account id and success reported before Login
 * returns. The connected flag lives in this instance alone.
 */
using Kelvane.Utilities;

namespace Hurrah;

public sealed class GuestSocialApi : SocialApi
{
    private bool connected;

    public override string Name => "guest";

    public override bool IsConnected => connected;

    public override string? Id => DeviceUtilities.GetDeviceId();

    public override void Login(Action<SocialApi, bool> onLogin)
    {
        // Set before the callback, so onLogin already finds IsConnected true.
        connected = true;
        onLogin(this, true);
    }

    public override void Logout(Action<bool>? onLogout)
    {
        connected = false;
        onLogout?.Invoke(true);
    }
}
