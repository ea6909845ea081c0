using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>Device identity and traits.</summary>
public static class DeviceUtilities
{
    public const string DeviceIdKey = "deviceId";

    private static string? cachedUserAgent;

    public static string AdvertisingID { get; private set; } = string.Empty;

    internal static bool trackingEnabled = true;

    internal static string? trackingError;

    public static IAdvertisingIdService AdvertisingIdService { get; set; } = new LocalAdvertisingIdService();

    /// <summary>Where the platform's secure device id is read; tests point it elsewhere.</summary>
    public static string SecureIdPath { get; set; } = "/etc/machine-id";

    public static string HardwareAddressPath { get; set; } = "/sys/class/net/wlan0/address";

    /// <summary>Screen traits, set by the window host; defaults describe the default desktop window.</summary>
    public static int ScreenWidth { get; set; } = 1600;

    public static int ScreenHeight { get; set; } = 900;

    public static float ScreenDpi { get; set; } = 96f;

    /// <summary>Whether the safe area differs from the screen; never on a desktop window.</summary>
    public static Func<bool> SafeAreaDiffersFromScreen { get; set; } = static () => false;

    public static string ApplicationVersion =>
        typeof(DeviceUtilities).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(DeviceUtilities).Assembly.GetName().Version?.ToString(3)
        ?? "1.0.0";

    /// <summary>Lower-case name of the running platform, in the place phones name "android".</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx" : "desktop";

    public static string OperatingSystemDescription => RuntimeInformation.OSDescription;

    public static string DeviceModel => ReadFirstLine("/sys/class/dmi/id/product_name") is { Length: > 0 } model ? model : "PC";

    public static string DeviceName => Environment.MachineName;

    public static string ProcessorDescription
    {
        get
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var colon and > 0)
                    {
                        return line[(colon + 1)..].Trim();
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            return RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount;
        }
    }

    public static int SystemMemoryMegabytes => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The installation's own identity file, next to the settings but apart from them.</summary>
    public const string IdentityFileName = "device-id";

    private static string? cachedDeviceId;

    /// <summary>Where the identity file lives; null: the data directory.</summary>
    public static string? IdentityDirectory { get; set; }

    /// <summary>
    /// A stable id for this installation: random, made once and kept in its own file (two copies), so two users
    /// or two data directories on one computer are two players, and damaged settings cost no account. An
    /// installation that already has an id in its settings keeps it.
    /// </summary>
    public static string GetDeviceId()
    {
        if (cachedDeviceId != null)
        {
            return cachedDeviceId;
        }

        var file = IdentityFile();
        var id = file.Read();
        var stored = Prefs.GetString(DeviceIdKey);
        if (id == null && IsDeviceId(stored))
        {
            id = stored!;
            Log.Info("DeviceUtilities - GetDeviceId() the settings' device id moves to its own file");
        }

        if (id == null)
        {
            id = GetMd5Hash(Guid.NewGuid().ToString());
            Log.Info("DeviceUtilities - GetDeviceId() new installation id");
        }

        if (file.Read() != id && !file.Write(id))
        {
            Log.Error("DeviceUtilities - GetDeviceId() the installation id could not be kept: a later run will be another player");
        }

        // Also in the settings, where older builds of the game look for it.
        if (stored != id)
        {
            Prefs.SetString(DeviceIdKey, id);
            TrySaveSettings();
        }

        cachedDeviceId = id;
        return id;
    }

    /// <summary>The id this computer gives itself (machine id, else the wireless address), hashed; null when it has none.</summary>
    public static string? GetMachineDeviceId()
    {
        var source = ReadFirstLine(SecureIdPath);
        if (string.IsNullOrEmpty(source))
        {
            source = ReadFirstLine(HardwareAddressPath);
        }

        return string.IsNullOrEmpty(source) ? null : GetMd5Hash(source.Replace(":", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>What a device id may look like: opaque, but one short line of plain characters.</summary>
    public static bool IsDeviceId(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= 128 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static DurableTextFile IdentityFile() =>
        new(Path.Combine(IdentityDirectory ?? DataPaths.PersistentDataPath, IdentityFileName), t => IsDeviceId(t));

    private static void TrySaveSettings()
    {
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DeviceUtilities - GetDeviceId() settings not saved : {e.Message}");
        }
    }

    /// <summary>Desktop windows are never tablets; <see cref="IsTabletScreen"/> holds the phone rule.</summary>
    public static bool IsTablet() => false;

    /// <summary>A screen whose diagonal exceeds 6.5 inches.</summary>
    public static bool IsTabletScreen(int width, int height, float dpi)
    {
        if (dpi <= 0)
        {
            return false;
        }

        var w = width / dpi;
        var h = height / dpi;
        return Math.Sqrt(w * w + h * h) > 6.5;
    }

    /// <summary>The "user-agent" of every HTTP request: product, version, HTTP stack, OS, platform, model.</summary>
    public static string GetUserAgent() =>
        cachedUserAgent ??= string.Create(
            CultureInfo.InvariantCulture,
            $"Blitzora/{ApplicationVersion} (BlitzoraHttp/1.0, dotnet/{Environment.Version}) / {OperatingSystemDescription} / {PlatformName} / {DeviceModel}");

    public static void RequestAdvertisingIdentifierAsync(Action<string, bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!string.IsNullOrEmpty(AdvertisingID) && trackingError == null)
        {
            callback(AdvertisingID, trackingEnabled, null);
            return;
        }

        AdvertisingIdService.Request((id, limited, error) =>
        {
            if (error == null && !string.IsNullOrEmpty(id))
            {
                AdvertisingID = id;
                trackingEnabled = !limited;
                trackingError = null;
                callback(id, trackingEnabled, null);
            }
            else
            {
                callback(AdvertisingID, false, error ?? "no advertising id");
            }
        });
    }

    public static string GetMd5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));
    }

    public static bool HasNotch() => SafeAreaDiffersFromScreen();

    /// <summary>Forgets the advertising id; for tests.</summary>
    internal static void ResetForTests()
    {
        AdvertisingID = string.Empty;
        cachedDeviceId = null;
        IdentityDirectory = null;
        trackingEnabled = true;
        trackingError = null;
        AdvertisingIdService = new LocalAdvertisingIdService();
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
