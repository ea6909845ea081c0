/*
 * Runs a throwaway dbus-daemon, so tests use a real bus without touching the user's session. Start
 * writes a configuration into a new temporary directory, launches the daemon and returns once it
 * has printed its address. AddNotificationServiceAsync then connects to that address and claims
 * the notification name. DisposeAsync takes it down in reverse: connection, process, directory.
 */
using System.Diagnostics;
using Kelvane.Utilities;
using Tmds.DBus.Protocol;

namespace Blitzora.Tests.Framework.Notifications;

/// <summary>A private session bus from the distribution's dbus-daemon, and a notification service of our own on it.</summary>
internal sealed class SessionBus : IAsyncDisposable
{
    private readonly Process daemon;
    private readonly string directory;
    /// <summary>
    /// Null until AddNotificationServiceAsync runs; a bus without a service can be disposed too.
    /// </summary>
    private DBusConnection? serviceConnection;

    private SessionBus(Process daemon, string directory, string address)
    {
        this.daemon = daemon;
        this.directory = directory;
        Address = address;
    }

    public string Address { get; }

    public RecordingNotificationService? Service { get; private set; }

    public static SessionBus Start()
    {
        // Linux limits a Unix socket path to about 108 bytes, and the socket lies in this
        // directory; 12 of the GUID's 32 hex digits keep the path short.
        var directory = Path.Combine(Path.GetTempPath(), "blitzora-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(directory);
        var config = Path.Combine(directory, "session.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={directory}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the daemon stays the process started here, so Kill reaches it;
        // --print-address=1 sends the address to standard output.
        var start = new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the address line arrives. Null means the output closed without one, and the
        // daemon's error text then goes into the exception.
        var address = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address: " + process.StandardError.ReadToEnd());
        return new SessionBus(process, directory, address.Trim());
    }

    public async Task<RecordingNotificationService> AddNotificationServiceAsync()
    {
        serviceConnection = new DBusConnection(Address);
        await serviceConnection.ConnectAsync();
        Service = new RecordingNotificationService();
        // Added before the name is claimed, so a client that finds the name owned also finds a
        // handler behind it.
        serviceConnection.AddMethodHandler(Service);
        await serviceConnection.RequestNameAsync(FreedesktopNotificationService.ServiceName, RequestNameOptions.Default);
        return Service;
    }

    public async ValueTask DisposeAsync()
    {
        serviceConnection?.Dispose();
        try
        {
            daemon.Kill();
            // Waits for the exit so that the daemon is gone before its directory is deleted.
            await daemon.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
        }

        daemon.Dispose();
        // A directory that can't be deleted is left behind rather than failing the test.
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
