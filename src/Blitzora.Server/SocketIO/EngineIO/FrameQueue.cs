using System.Threading.Channels;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>The writer queue of the queued transports (polling and Kestrel's WebSocket), handed on at an upgrade.</summary>
internal static class FrameQueue
{
    public static Channel<EngineFrame> Create(int limit) => Channel.CreateBounded<EngineFrame>(new BoundedChannelOptions(Math.Max(16, limit))
    {
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = false,
        SingleWriter = false,
        // An idle writer resumes on the sender's thread and usually completes its socket write there, saving a
        // thread-pool hop per frame; a write that has to wait for the peer goes asynchronous and frees the sender.
        AllowSynchronousContinuations = true,
    });
}
