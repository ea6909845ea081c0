/*
 * Periodic ticks that begin with StartTick, spaced TickInterval seconds apart.
 */
namespace Kelvane.RemoteConfig;

public interface ITickProvider
{
    event Action? OnTick;

    float TickInterval { get; set; }

    void StartTick();
}
