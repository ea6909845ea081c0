using Blitzora.Platform;

namespace Hurrah;

/// <summary>Deep links that reach the running application (a platform that forwards them raises <see cref="Activated"/>).</summary>
public static class PlatformDeepLinks
{
    public static event Action<string>? Activated;

    /// <summary>The address the application was launched with; empty when none.</summary>
    public static string LaunchAddress => LaunchOptions.Current.DeepLink ?? string.Empty;

    public static void Raise(string deepLink) => Activated?.Invoke(deepLink);

    internal static void ResetForTests() => Activated = null;
}
