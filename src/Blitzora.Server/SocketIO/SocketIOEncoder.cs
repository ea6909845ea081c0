/*
 * Encodes Socket.IO packets as Engine.IO frames: a header of type, attachment count, namespace and
 * ack id, then JSON. Events and acks share one path: Begin writes the header into a buffer cached
 * per thread and hands back a JSON writer placed after it, the caller writes the argument array,
 * and Finish copies the bytes into a frame of their own. Between Begin and Finish the code must
 * stay on one thread and start no other packet there, as a second Begin would reset the same
 * buffer. Control and ConnectErrorJson build their text without that cache.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using Blitzora.Server.SocketIO.EngineIO;

namespace Blitzora.Server.SocketIO;

/// <summary>Builds outgoing packets straight into the bytes of an Engine.IO message frame.</summary>
internal static class SocketIOEncoder
{
    /// <summary>
    /// One buffer and one writer per thread need no lock, which holds only while the encoding
    /// methods stay synchronous.
    /// </summary>
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? cachedBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? cachedWriter;

    private static readonly JsonEncodedText PlaceholderName = JsonEncodedText.Encode("_placeholder");
    private static readonly JsonEncodedText NumName = JsonEncodedText.Encode("num");

    /// <summary>An event with arguments serialised by System.Text.Json; top-level byte arrays become binary attachments.</summary>
    public static SocketIOMessage Event(string nsp, string eventName, object?[] args, long ackId, JsonSerializerOptions options)
    {
        // Counted first because the header, written before the JSON, carries the number. With
        // BinaryEvent numbered 5 as in the Socket.IO protocol, namespace "/chat", event "x", ack
        // id 7 and the arguments (bytes, "a") give
        // 451-/chat,7["x",{"_placeholder":true,"num":0},"a"] plus one binary frame.
        var attachments = CountBinary(args);
        var type = attachments > 0 ? SocketIOPacketType.BinaryEvent : SocketIOPacketType.Event;
        var (buffer, writer) = Begin(type, attachments, nsp, ackId);
        writer.WriteStartArray();
        writer.WriteStringValue(eventName);
        var binary = WriteArguments(writer, args, options, attachments);
        writer.WriteEndArray();
        return Finish(nsp, buffer, writer, binary);
    }

    /// <summary>An event whose arguments are already a JSON array text ("[...]"); it is not re-parsed.</summary>
    public static SocketIOMessage RawEvent(string nsp, string eventName, string jsonArgs, long ackId)
    {
        var (buffer, writer) = Begin(SocketIOPacketType.Event, 0, nsp, ackId);
        writer.WriteStartArray();
        writer.WriteStringValue(eventName);
        WriteRawArguments(writer, jsonArgs);
        writer.WriteEndArray();
        return Finish(nsp, buffer, writer, null);
    }

    /// <summary>The same, with the JSON array as UTF-8 bytes: no string is made on the way.</summary>
    public static SocketIOMessage RawEvent(string nsp, string eventName, ReadOnlySpan<byte> utf8JsonArgs, long ackId)
    {
        var (buffer, writer) = Begin(SocketIOPacketType.Event, 0, nsp, ackId);
        writer.WriteStartArray();
        writer.WriteStringValue(eventName);
        WriteRawArguments(writer, utf8JsonArgs);
        writer.WriteEndArray();
        return Finish(nsp, buffer, writer, null);
    }

    /// <summary>An event built from a received argument array and its attachments (placeholders kept as they are).</summary>
    public static SocketIOMessage EventWithAttachments(string nsp, string eventName, JsonElement args, IReadOnlyList<byte[]> attachments, long ackId)
    {
        var type = attachments.Count > 0 ? SocketIOPacketType.BinaryEvent : SocketIOPacketType.Event;
        var (buffer, writer) = Begin(type, attachments.Count, nsp, ackId);
        writer.WriteStartArray();
        writer.WriteStringValue(eventName);
        // The items are copied after the name, so args must be the array without it, as
        // SocketIOEvent.Arguments holds it. Placeholder numbers are not rewritten, so the
        // attachments must keep their order.
        foreach (var arg in args.EnumerateArray())
        {
            arg.WriteTo(writer);
        }
        writer.WriteEndArray();
        return Finish(nsp, buffer, writer, ToFrames(attachments));
    }

    /// <summary>
    /// Same path as Event but without a name in the array. The ack id must be zero or more, or
    /// Begin leaves it out and the client cannot match the answer.
    /// </summary>
    public static SocketIOMessage Ack(string nsp, long ackId, object?[] args, JsonSerializerOptions options)
    {
        var attachments = CountBinary(args);
        var type = attachments > 0 ? SocketIOPacketType.BinaryAck : SocketIOPacketType.Ack;
        var (buffer, writer) = Begin(type, attachments, nsp, ackId);
        writer.WriteStartArray();
        var binary = WriteArguments(writer, args, options, attachments);
        writer.WriteEndArray();
        return Finish(nsp, buffer, writer, binary);
    }

    public static SocketIOMessage RawAck(string nsp, long ackId, string jsonArgs, IReadOnlyList<byte[]>? attachments = null)
    {
        // A null list counts as empty. Placeholders for any attachments must already stand in
        // jsonArgs, as none are added here.
        var count = attachments?.Count ?? 0;
        var (buffer, writer) = Begin(count > 0 ? SocketIOPacketType.BinaryAck : SocketIOPacketType.Ack, count, nsp, ackId);
        writer.WriteStartArray();
        WriteRawArguments(writer, jsonArgs);
        writer.WriteEndArray();
        return Finish(nsp, buffer, writer, ToFrames(attachments));
    }

    /// <summary>CONNECT answer, DISCONNECT or CONNECT_ERROR.</summary>
    public static EngineFrame Control(SocketIOPacketType type, string nsp, string? json)
    {
        var text = new StringBuilder(16 + nsp.Length + (json?.Length ?? 0));
        text.Append('4').Append((char)('0' + (int)type));
        // The root namespace is implied by its absence: a CONNECT answer for "/" reads
        // 40{"sid":"..."}, one for "/chat" reads 40/chat,{"sid":"..."}. A null json appends
        // nothing.
        if (nsp != "/")
        {
            text.Append(nsp).Append(',');
        }
        text.Append(json);
        return EngineFrame.Text(text.ToString());
    }

    public static string ConnectErrorJson(string message, object? data, JsonSerializerOptions options)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("message", message);
            if (data != null)
            {
                writer.WritePropertyName("data");
                // Serialised by its runtime type, since the declared type is only object.
                JsonSerializer.Serialize(writer, data, data.GetType(), options);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static EngineFrame[]? ToFrames(IReadOnlyList<byte[]>? attachments)
    {
        if (attachments == null || attachments.Count == 0)
        {
            return null;
        }
        var frames = new EngineFrame[attachments.Count];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = EngineFrame.BinaryMessage(attachments[i]);
        }
        return frames;
    }

    /// <summary>
    /// Looks at top-level arguments only; a byte array nested in an object goes to the serialiser
    /// as part of that object. The types tested here must match the binary case in WriteArguments,
    /// because this count sizes its frame array and is already in the header.
    /// </summary>
    private static int CountBinary(object?[] args)
    {
        var n = 0;
        foreach (var arg in args)
        {
            if (arg is byte[] or ReadOnlyMemory<byte> or Memory<byte>)
            {
                n++;
            }
        }
        return n;
    }

    private static EngineFrame[]? WriteArguments(Utf8JsonWriter writer, object?[] args, JsonSerializerOptions options, int attachments)
    {
        var binary = attachments > 0 ? new EngineFrame[attachments] : null;
        var num = 0;
        foreach (var arg in args)
        {
            switch (arg)
            {
                case null:
                    writer.WriteNullValue();
                    break;
                case byte[] or ReadOnlyMemory<byte> or Memory<byte>:
                    var bytes = arg switch
                    {
                        byte[] array => array,
                        ReadOnlyMemory<byte> memory => memory.ToArray(),
                        _ => ((Memory<byte>)arg).ToArray(),
                    };
                    writer.WriteStartObject();
                    writer.WriteBoolean(PlaceholderName, true);
                    // The number is the frame's index in the returned array, so the receiver can
                    // pair placeholders with attachments by order of arrival.
                    writer.WriteNumber(NumName, num);
                    writer.WriteEndObject();
                    binary![num++] = EngineFrame.BinaryMessage(bytes);
                    break;
                case string text:
                    writer.WriteStringValue(text);
                    break;
                case JsonElement element:
                    element.WriteTo(writer);
                    break;
                default:
                    JsonSerializer.Serialize(writer, arg, arg.GetType(), options);
                    break;
            }
        }
        return binary;
    }

    // The writer would transcode a string to UTF-8 anyway; doing it here leaves one check of the array text.
    private static void WriteRawArguments(Utf8JsonWriter writer, string jsonArgs)
    {
        var text = jsonArgs.AsSpan().Trim();
        // Rented for the worst case, so the encoding cannot run out of room; the array may be
        // longer still, hence the slice to the bytes really written.
        var utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            WriteRawArguments(writer, utf8.AsSpan(0, Encoding.UTF8.GetBytes(text, utf8)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static void WriteRawArguments(Utf8JsonWriter writer, ReadOnlySpan<byte> jsonArgs)
    {
        var span = jsonArgs.Trim(" \t\r\n"u8);
        // Only the outer brackets are checked, so the caller answers for valid JSON between them.
        // The length test also keeps empty text from being indexed.
        if (span.Length < 2 || span[0] != '[' || span[^1] != ']')
        {
            throw new ArgumentException("The arguments must be a JSON array text.", nameof(jsonArgs));
        }
        // The brackets go because the caller has already opened the array: "[1,2]" leaves 1,2 and
        // the packet ends as ["x",1,2]. For "[]" nothing is written, which avoids a stray comma.
        var inner = span[1..^1].Trim(" \t\r\n"u8);
        if (inner.Length > 0)
        {
            // Written as one raw "value" so the writer adds the separator after the event name.
            writer.WriteRawValue(inner, skipInputValidation: true);
        }
    }

    private static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer) Begin(SocketIOPacketType type, int attachments, string nsp, long ackId)
    {
        var buffer = cachedBuffer ??= new ArrayBufferWriter<byte>(256);
        // Also drops what an encode that threw halfway may have left behind; the writer's Reset
        // below does the same for its state.
        buffer.ResetWrittenCount();
        // A UTF-16 char takes at most three bytes in UTF-8; the 32 is for the digits and
        // separators.
        var span = buffer.GetSpan(32 + nsp.Length * 3);
        var n = 0;
        span[n++] = (byte)'4';
        span[n++] = (byte)('0' + (int)type);
        if (attachments > 0)
        {
            Utf8Formatter.TryFormat(attachments, span[n..], out var w);
            n += w;
            span[n++] = (byte)'-';
        }
        if (nsp != "/")
        {
            n += Encoding.UTF8.GetBytes(nsp, span[n..]);
            span[n++] = (byte)',';
        }
        // Zero is a valid ack id; a negative one means that no answer is wanted.
        if (ackId >= 0)
        {
            Utf8Formatter.TryFormat(ackId, span[n..], out var w);
            n += w;
        }
        // Advanced before the writer takes the buffer, so the JSON lands right behind the header.
        buffer.Advance(n);
        var writer = cachedWriter;
        if (writer == null)
        {
            // With validation off the writer does not report a missing WriteEndArray, so each
            // caller must balance its own array.
            writer = cachedWriter = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        }
        else
        {
            writer.Reset(buffer);
        }
        return (buffer, writer);
    }

    private static SocketIOMessage Finish(string nsp, ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer, EngineFrame[]? attachments)
    {
        // The writer commits its last bytes to the buffer only on Flush; without it WrittenSpan
        // would lack them.
        writer.Flush();
        // The frame needs its own copy, as the next packet on this thread overwrites the buffer.
        var frame = new EngineFrame(buffer.WrittenSpan.ToArray(), false);
        // After a large packet both are dropped, so the thread does not hold on to the memory; the
        // writer has to go too because it still refers to the buffer.
        if (buffer.Capacity > 64 * 1024)
        {
            cachedBuffer = null;
            cachedWriter = null;
        }
        return new SocketIOMessage(nsp, frame, attachments);
    }
}
