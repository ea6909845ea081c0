/*
 * Reads the system's UTC time afresh on each access.
 */
namespace Blitzora.Server.Domain;

public sealed class SystemClock : IClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
