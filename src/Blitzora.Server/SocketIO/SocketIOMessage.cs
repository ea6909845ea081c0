using System.Text;
using Blitzora.Server.SocketIO.EngineIO;

namespace Blitzora.Server.SocketIO;

/// <summary>
/// An event serialised once, ready to be sent to any number of sockets of one namespace
/// (see <see cref="SocketIONamespace.Prepare"/>). Immutable and thread-safe.
/// </summary>
public sealed class SocketIOMessage
{
    internal SocketIOMessage(string nsp, EngineFrame frame, EngineFrame[]? attachments)
    {
        Namespace = nsp;
        Frame = frame;
        Attachments = attachments;
    }

    /// <summary>The namespace this message was built for.</summary>
    public string Namespace { get; }

    internal EngineFrame Frame { get; }

    internal EngineFrame[]? Attachments { get; }

    /// <summary>The Socket.IO packet text as sent (without the Engine.IO "4" prefix); for logs and tests.</summary>
    public override string ToString() => Encoding.UTF8.GetString(Frame.Data, 1, Frame.Data.Length - 1);
}
