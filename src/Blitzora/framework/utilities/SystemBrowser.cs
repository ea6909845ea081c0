using System.Diagnostics;
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>Opens web addresses in the desktop's browser; the game has no embedded web view.</summary>
public static class SystemBrowser
{
    /// <summary>How long the opener may run before it counts as handed over (some openers stay with the browser).</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    /// <summary>Replaces the launcher; tests record the addresses instead of starting a browser.</summary>
    public static Func<Uri, bool>? Launcher { get; set; }

    /// <summary>The program given the address on Linux and the BSDs.</summary>
    public static string OpenerCommand { get; set; } = "xdg-open";

    /// <summary>Reads the environment; replaced in tests to play a session without a display.</summary>
    public static Func<string, string?> ReadEnvironment { get; set; } = Environment.GetEnvironmentVariable;

    public static bool TryOpen(Uri uri) => TryOpen(uri, null);

    /// <summary>
    /// Hands the address to the browser. <paramref name="finished"/> is told once, on the main thread, whether it
    /// went through: false at once when nothing could be started, later when the opener exits with a failure.
    /// Returns false when it failed at once.
    /// </summary>
    public static bool TryOpen(Uri uri, Action<bool>? finished)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto)
        {
            Log.Warning($"SystemBrowser - TryOpen() refused scheme {uri.Scheme}");
            finished?.Invoke(false);
            return false;
        }

        if (Launcher != null)
        {
            var launched = Launcher(uri);
            finished?.Invoke(launched);
            return launched;
        }

        var windows = OperatingSystem.IsWindows();
        var mac = OperatingSystem.IsMacOS();

        // Without a display server, xdg-open falls back to text browsers nobody sees.
        if (!windows && !mac && string.IsNullOrEmpty(ReadEnvironment("DISPLAY")) && string.IsNullOrEmpty(ReadEnvironment("WAYLAND_DISPLAY")))
        {
            Log.Warning("SystemBrowser - TryOpen() no display to show a browser on");
            finished?.Invoke(false);
            return false;
        }

        Process? process;
        try
        {
            // The address is one argument, never parsed by a shell.
            var info = new ProcessStartInfo(windows ? "explorer" : mac ? "open" : OpenerCommand)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add(uri.AbsoluteUri);
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"SystemBrowser - TryOpen() no browser could be started: {e.Message}");
            finished?.Invoke(false);
            return false;
        }

        if (process == null)
        {
            Log.Warning("SystemBrowser - TryOpen() no browser could be started");
            finished?.Invoke(false);
            return false;
        }

        _ = WatchAsync(process, windows, finished);
        return true;
    }

    private static async Task WatchAsync(Process process, bool windows, Action<bool>? finished)
    {
        var ok = true;
        using (process)
        {
            // Nobody reads the opener's messages; draining them keeps it from blocking on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(ExitWait);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);

                // Explorer answers 1 even when it opened the page.
                ok = windows || process.ExitCode == 0;
                if (!ok)
                {
                    Log.Warning($"SystemBrowser - TryOpen() the opener failed with exit code {process.ExitCode}");
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        if (finished != null)
        {
            MainThreadUtil.RunOnMainThread(() => finished(ok));
        }
    }
}
