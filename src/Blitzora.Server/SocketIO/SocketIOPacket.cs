/*
 * Turns the UTF-8 text of one client packet into a typed header plus parsed JSON, or into null
 * with a reason. TryDecode moves one index forward through the optional fields, and each step
 * relies on the previous one leaving it at the first unread byte. Once the syntax holds,
 * HasValidPayload applies the rules of the packet type. No mutable state is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Blitzora.Server.SocketIO;

/// <summary>A decoded packet header and its JSON payload (binary attachments arrive separately).</summary>
internal readonly record struct SocketIOPacket(SocketIOPacketType Type, string Namespace, long AckId, int Attachments, JsonElement? Payload)
{
    /// <summary>
    /// Decoded ids are built from digits and so are never negative, which keeps -1 distinct from a
    /// real id 0.
    /// </summary>
    public const long NoAck = -1;
    public const int MaxAttachments = 256;

    private static readonly string[] ReservedEvents = ["connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener"];

    /// <summary>
    /// Decodes "&lt;type&gt;[&lt;attachments&gt;-][&lt;namespace&gt;,][&lt;ack id&gt;][payload]".
    /// Returns null with a reason for anything malformed, including a payload the packet type does not allow.
    /// </summary>
    public static SocketIOPacket? TryDecode(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length == 0 || data[0] < (byte)'0' || data[0] > (byte)'6')
        {
            error = "unknown packet type";
            return null;
        }
        var type = (SocketIOPacketType)(data[0] - '0');
        // For example, 52-/admin,7["a"] yields two attachments, namespace "/admin", ack id 7 and
        // the payload ["a"].
        var i = 1;
        var attachments = 0;
        if (type is SocketIOPacketType.BinaryEvent or SocketIOPacketType.BinaryAck)
        {
            var start = i;
            // Reading stops after four digits, so the count cannot overflow; a fifth digit fails
            // the '-' test below.
            while (i < data.Length && data[i] >= (byte)'0' && data[i] <= (byte)'9' && i - start < 4)
            {
                attachments = attachments * 10 + (data[i] - '0');
                i++;
            }
            if (i == start || i >= data.Length || data[i] != (byte)'-' || attachments > MaxAttachments)
            {
                error = "bad attachment count";
                return null;
            }
            i++;
        }

        var nsp = "/";
        if (i < data.Length && data[i] == (byte)'/')
        {
            // The comma position is relative to i. Without a comma the rest of the packet is the
            // namespace, so 0/admin leaves no ack id or payload.
            var comma = data[i..].IndexOf((byte)',');
            var end = comma < 0 ? data.Length : i + comma;
            nsp = Encoding.UTF8.GetString(data[i..end]);
            i = comma < 0 ? data.Length : end + 1;
        }

        var ackId = NoAck;
        if (i < data.Length && data[i] >= (byte)'0' && data[i] <= (byte)'9')
        {
            ackId = 0;
            var start = i;
            while (i < data.Length && data[i] >= (byte)'0' && data[i] <= (byte)'9')
            {
                // Fifteen digits always fit in a long; a sixteenth is refused before it is added.
                if (i - start >= 15)
                {
                    error = "ack id too long";
                    return null;
                }
                ackId = ackId * 10 + (data[i] - '0');
                i++;
            }
        }

        JsonElement? payload = null;
        if (i < data.Length)
        {
            try
            {
                var reader = new Utf8JsonReader(data[i..], new JsonReaderOptions { MaxDepth = 64 });
                // The parsed element holds its own copy of the JSON, so it stays usable after the
                // span is gone.
                payload = JsonElement.ParseValue(ref reader);
                // ParseValue stops after one value. Only whitespace may follow; other content is
                // rejected here or, when Read throws, by the catch below.
                if (reader.Read())
                {
                    error = "trailing data after the payload";
                    return null;
                }
            }
            catch (JsonException)
            {
                error = "invalid JSON payload";
                return null;
            }
        }

        var packet = new SocketIOPacket(type, nsp, ackId, attachments, payload);
        if (!packet.HasValidPayload())
        {
            error = "payload not allowed for this packet type";
            return null;
        }
        return packet;
    }

    private bool HasValidPayload()
    {
        switch (Type)
        {
            case SocketIOPacketType.Connect:
                // A literal null is a payload of kind Null, so 0null is refused while a bare 0
                // passes.
                return Payload is null || Payload.Value.ValueKind == JsonValueKind.Object;
            case SocketIOPacketType.Disconnect:
                return Payload is null;
            case SocketIOPacketType.Event:
            case SocketIOPacketType.BinaryEvent:
                if (Payload is not { ValueKind: JsonValueKind.Array } array || array.GetArrayLength() == 0)
                {
                    return false;
                }
                var name = array[0];
                return name.ValueKind == JsonValueKind.Number
                    || (name.ValueKind == JsonValueKind.String && Array.IndexOf(ReservedEvents, name.GetString()) < 0);
            case SocketIOPacketType.Ack:
            case SocketIOPacketType.BinaryAck:
                // An empty argument array is fine but the id is mandatory: 31[] passes, 3[] does
                // not.
                return AckId != NoAck && Payload is { ValueKind: JsonValueKind.Array };
            default:
                // CONNECT_ERROR only travels from server to client.
                return false;
        }
    }
}
