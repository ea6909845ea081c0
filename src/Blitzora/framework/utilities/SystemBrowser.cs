using System.Diagnostics;
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>Opens web addresses in the desktop's browser; the game has no embedded web view.</summary>
public static class SystemBrowser
{
    /// <summary>Replaces the launcher; tests record the addresses instead of starting a browser.</summary>
    public static Func<Uri, bool>? Launcher { get; set; }

    public static bool TryOpen(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto)
        {
            Log.Warning($"SystemBrowser - TryOpen() refused scheme {uri.Scheme}");
            return false;
        }

        if (Launcher != null)
        {
            return Launcher(uri);
        }

        try
        {
            // The address is one argument, never parsed by a shell.
            var info = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"SystemBrowser - TryOpen() no browser could be started: {e.Message}");
            return false;
        }
    }
}
