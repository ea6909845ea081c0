/*
 * Keeps one sign-in provider per authentication type, all created together on first access to
 * Instance. A type without an entry, such as Apple, gives null from GetApi, so callers must handle
 * that.
 */
namespace Hurrah;

public sealed class SocialApiManager
{
    private static SocialApiManager? instance;
    private readonly Dictionary<AuthenticationType, SocialApi> apis = [];

    private SocialApiManager()
    {
        // GameServices is read only here, so replacing it later does not reach a provider that
        // already exists.
        apis[AuthenticationType.Google] = new GoogleSocialApi(GameServices);
        apis[AuthenticationType.Facebook] = new FacebookSocialApi();
        apis[AuthenticationType.Guest] = new GuestSocialApi();
    }

    public static SocialApiManager Instance => instance ??= new SocialApiManager();

    /// <summary>The platform's game services; set before first use to replace the desktop one.</summary>
    public static IGameServices GameServices { get; set; } = new DesktopGameServices();

    public bool HasApi(AuthenticationType type) => apis.ContainsKey(type);

    public SocialApi? GetApi(AuthenticationType type) => apis.GetValueOrDefault(type);

    internal static void ResetForTests()
    {
        instance = null;
        GameServices = new DesktopGameServices();
    }
}
