/*
 * Takes the finished lines that Log.Write passes on, already masked, time-stamped and tagged.
 */
namespace Blitzora.Platform;

public interface ILogSink
{
    /// <summary>
    /// Log.Write swallows whatever this throws, so a failing sink loses its line unnoticed.
    /// </summary>
    void Write(LogLevel level, string line);
}
