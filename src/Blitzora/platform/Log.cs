using System.Collections.Concurrent;

namespace Blitzora.Platform;

/// <summary>
/// The application log. Lines read "ClassName - Operation() details". Safe from any thread:
/// sinks run on the caller's thread, so they must be thread-safe themselves.
/// </summary>
public static class Log
{
    private const int RecentCapacity = 200;
    private static readonly ConcurrentQueue<string> recent = new();
    private static readonly List<ILogSink> sinks = [];
    private static readonly Lock sinksLock = new();
    private static ILogSink[] sinkSnapshot = [];
    private static string[] secrets = [];

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised after a line is written, from the writing thread.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message + " : " + exception);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        message = Mask(message);
        var line = Format(level, message);
        recent.Enqueue(line);
        while (recent.Count > RecentCapacity && recent.TryDequeue(out _))
        {
        }

        foreach (var sink in Volatile.Read(ref sinkSnapshot))
        {
            try
            {
                sink.Write(level, line);
            }
            catch
            {
                // A broken sink must never take the caller down with it.
            }
        }

        LineWritten?.Invoke(level, message);
    }

    /// <summary>
    /// Registers a value that must never reach a log line (an auth key, say): wherever it appears, lines carry
    /// "***" instead, so addresses and payloads built from it can be logged as they are.
    /// </summary>
    public static void AddSecret(string? secret)
    {
        // Short values would mask ordinary words.
        if (string.IsNullOrEmpty(secret) || secret.Length < 8)
        {
            return;
        }

        lock (sinksLock)
        {
            if (!secrets.Contains(secret, StringComparer.Ordinal))
            {
                secrets = [.. secrets, secret, Uri.EscapeDataString(secret)];
            }
        }
    }

    internal static void ClearSecrets()
    {
        lock (sinksLock)
        {
            secrets = [];
        }
    }

    internal static string Mask(string message)
    {
        foreach (var secret in Volatile.Read(ref secrets))
        {
            if (message.Contains(secret, StringComparison.Ordinal))
            {
                message = message.Replace(secret, "***", StringComparison.Ordinal);
            }
        }

        return message;
    }

    /// <summary>The most recent lines, oldest first; kept with error reports as the crash log.</summary>
    public static IReadOnlyList<string> RecentLines() => recent.ToArray();

    public static void AddSink(ILogSink sink)
    {
        lock (sinksLock)
        {
            sinks.Add(sink);
            sinkSnapshot = sinks.ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinksLock)
        {
            sinks.Remove(sink);
            sinkSnapshot = sinks.ToArray();
        }
    }

    internal static string Format(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "INFO",
        };
        return $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}";
    }
}
