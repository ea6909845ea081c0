using System.Text.Json;

namespace Blitzora.Server.SocketIO;

/// <summary>One event received from a client.</summary>
public sealed class SocketIOEvent
{
    private int acked;

    internal SocketIOEvent(SocketIOSocket socket, string name, JsonElement arguments, IReadOnlyList<byte[]> attachments, long ackId)
    {
        Socket = socket;
        Name = name;
        Arguments = arguments;
        Attachments = attachments;
        AckId = ackId;
    }

    /// <summary>The socket that sent the event.</summary>
    public SocketIOSocket Socket { get; }

    /// <summary>The event name.</summary>
    public string Name { get; }

    /// <summary>
    /// The arguments after the event name, as a JSON array (possibly empty). Binary arguments appear as
    /// {"_placeholder":true,"num":n} and index <see cref="Attachments"/>. Stays valid after the handler returns.
    /// </summary>
    public JsonElement Arguments { get; }

    /// <summary>Binary attachments of a BINARY_EVENT, in placeholder order; empty otherwise.</summary>
    public IReadOnlyList<byte[]> Attachments { get; }

    internal long AckId { get; }

    /// <summary>True when the client asked for an acknowledgement.</summary>
    public bool AckRequested => AckId >= 0;

    /// <summary>The first argument, or an undefined element when there is none.</summary>
    public JsonElement FirstArgument => Arguments.GetArrayLength() > 0 ? Arguments[0] : default;

    /// <summary>Answers the acknowledgement with the given arguments (byte arrays travel as attachments). Only the first call counts.</summary>
    public bool Ack(params object?[] args)
    {
        if (!AckRequested || Interlocked.Exchange(ref acked, 1) != 0)
        {
            return false;
        }
        return Socket.SendMessage(SocketIOEncoder.Ack(Socket.Namespace.Name, AckId, args, Socket.Namespace.Server.Options.JsonOptions));
    }

    /// <summary>Answers the acknowledgement with a JSON array text of arguments, written as is.</summary>
    public bool AckRaw(string jsonArgs, IReadOnlyList<byte[]>? attachments = null)
    {
        if (!AckRequested || Interlocked.Exchange(ref acked, 1) != 0)
        {
            return false;
        }
        return Socket.SendMessage(SocketIOEncoder.RawAck(Socket.Namespace.Name, AckId, jsonArgs, attachments));
    }

    /// <summary>Resolves an attachment placeholder argument; null when the element is not a valid placeholder.</summary>
    public byte[]? GetAttachment(JsonElement placeholder)
    {
        if (placeholder.ValueKind == JsonValueKind.Object
            && placeholder.TryGetProperty("_placeholder", out var flag) && flag.ValueKind == JsonValueKind.True
            && placeholder.TryGetProperty("num", out var num) && num.TryGetInt32(out var index)
            && index >= 0 && index < Attachments.Count)
        {
            return Attachments[index];
        }
        return null;
    }
}
