namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>What a transport did with a frame.</summary>
internal enum EngineSendResult
{
    /// <summary>Written or queued for the peer.</summary>
    Sent,

    /// <summary>The peer lets its queue fill up: the session drops it.</summary>
    Overflow,

    /// <summary>The connection is unusable.</summary>
    Failed,
}
