using System.Globalization;
using System.Reflection;
using Blitzora.Server.Game;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Blitzora.Server;

/// <summary>
/// Keeps open connections below the process's file-descriptor limit. At the limit the runtime can no longer open an
/// assembly or a database file, and the server froze or aborted; so everything the server loads is loaded before it
/// listens, and Kestrel (every TCP connection) and the match server (every Socket.IO connection) stop accepting
/// while descriptors are still left for the store, the log and the sockets being refused.
/// </summary>
public static class ConnectionBudget
{
    public const string Section = "Server";

    /// <summary>Applied when Kestrel reads its options: while the app is built, before it listens.</summary>
    public static void Apply(KestrelServerOptions kestrel, IConfiguration configuration)
    {
        var logger = kestrel.ApplicationServices.GetService<ILoggerFactory>()?.CreateLogger("Blitzora.Server.ConnectionBudget");
        var loaded = PreloadAssemblies();
        var limit = DescriptorLimit();
        var open = OpenDescriptors();
        var cap = Compute(configuration, limit, open);
        if (limit is { } l && l < int.MaxValue)
        {
            DescriptorGuard.Threshold = (int)(l - Reserve(configuration, l) / 2);
        }
        if (cap is { } max)
        {
            kestrel.Limits.MaxConcurrentConnections = max;
            if (kestrel.ApplicationServices.GetService<GameSettings>() is { } game && game.MaxConnections > max)
            {
                game.MaxConnections = max;
            }
        }
        logger?.LogInformation("ConnectionBudget - Apply() descriptors limit={Limit} open={Open} assemblies={Loaded} maxConnections={Cap}",
            limit?.ToString(CultureInfo.InvariantCulture) ?? "unknown", open?.ToString(CultureInfo.InvariantCulture) ?? "unknown", loaded,
            cap?.ToString(CultureInfo.InvariantCulture) ?? "unlimited");
    }

    /// <summary>
    /// "Server:MaxConnections" when set; else the descriptors left under the limit once the server is loaded, less a
    /// reserve ("Server:ReservedDescriptors", by default a tenth of the limit and at least 64); null when the limit is unknown.
    /// </summary>
    public static int? Compute(IConfiguration configuration, long? limit, int? open)
    {
        var s = configuration.GetSection(Section);
        if (Int(s, "MaxConnections") is { } configured)
        {
            return configured;
        }
        if (limit is not { } l || l >= int.MaxValue || open is not { } o)
        {
            return null;
        }
        return (int)Math.Max(1, l - o - Reserve(configuration, l));
    }

    private static long Reserve(IConfiguration configuration, long limit) =>
        Int(configuration.GetSection(Section), "ReservedDescriptors") ?? Math.Max(64, limit / 10);

    private static int? Int(IConfigurationSection s, string key)
    {
        var text = s[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 1
            ? value
            : throw new InvalidOperationException($"Setting {Section}:{key} must be an integer of at least 1, got '{text}'.");
    }

    /// <summary>The soft limit on open files, from /proc (Linux); null elsewhere or when unlimited.</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    public static int? OpenDescriptors()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Loads what the assemblies loaded so far reference (one level: what requests go on to load, without the whole
    /// framework's closure); each loaded assembly holds descriptors, and one that fails to load at the limit froze the
    /// server for good.
    /// </summary>
    public static int PreloadAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        var seen = new HashSet<string>(loaded.Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var count = 0;
        // Loaded lazily by the number formatting of the JSON answers.
        IEnumerable<AssemblyName> extra = [typeof(System.Numerics.BigInteger).Assembly.GetName()];
        foreach (var reference in loaded.SelectMany(a => a.GetReferencedAssemblies()).Concat(extra))
        {
            if (reference.Name == null || !seen.Add(reference.Name))
            {
                continue;
            }
            try
            {
                Assembly.Load(reference);
                count++;
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // A reference the runtime never resolves (a facade of another platform) is not needed here either.
            }
        }
        return count;
    }
}
