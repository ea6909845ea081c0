/*
 * Severities in rising order: Log.Write compares them with MinimumLevel, so reordering changes
 * what is dropped.
 */
namespace Blitzora.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
