using Blitzora.Platform;

namespace Hurrah;

/// <summary>Deep links that reach the running application (a platform that forwards them raises <see cref="Activated"/>).</summary>
public static class PlatformDeepLinks
{
    private static string? early;

    public static event Action<string>? Activated;

    /// <summary>
    /// The address the application was launched with, or the last one that arrived before anyone listened (a link
    /// handed over during start-up); empty when none.
    /// </summary>
    public static string LaunchAddress => early ?? LaunchOptions.Current.DeepLink ?? string.Empty;

    public static void Raise(string deepLink)
    {
        var listeners = Activated;
        if (listeners == null)
        {
            early = deepLink;
            return;
        }

        listeners(deepLink);
    }

    internal static void ResetForTests()
    {
        Activated = null;
        early = null;
    }
}
