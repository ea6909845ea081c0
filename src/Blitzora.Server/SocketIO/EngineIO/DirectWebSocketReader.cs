using System.Buffers;
using System.IO.Pipelines;
using System.Text.Unicode;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// Reads a client's WebSocket frames straight from the transport's pipe (no stream or WebSocket object in between:
/// an idle connection holds one pending pipe read). Payloads are unmasked into one message buffer as they arrive,
/// so a frame larger than the pipe's window still completes; pings are answered through the writer.
/// </summary>
internal sealed class DirectWebSocketReader(PipeReader input, DirectWebSocketWriter writer, int maxMessage)
{
    private const int InitialBuffer = 128;

    private byte[] message = new byte[InitialBuffer];
    private int length;
    private bool inMessage;
    private bool messageBinary;

    // The frame being read.
    private bool inFrame;
    private byte opcode;
    private bool fin;
    private long remaining;
    private uint mask;
    private int maskOffset;
    private byte[]? control;
    private int controlLength;

    public enum Outcome
    {
        /// <summary>A whole message is in <see cref="Message"/>.</summary>
        Message,

        /// <summary>The client sent a close frame.</summary>
        Closed,

        /// <summary>The transport ended without a close frame.</summary>
        Ended,

        /// <summary>The message would exceed the size limit.</summary>
        TooLarge,

        /// <summary>A frame broke the protocol (unmasked, reserved bits, bad opcode, bad fragmentation).</summary>
        ProtocolError,

        /// <summary>A text message was not UTF-8.</summary>
        InvalidText,
    }

    public ReadOnlyMemory<byte> Message => message.AsMemory(0, length);

    public bool Binary => messageBinary;

    /// <summary>Waits for the next whole message, or the end of the connection.</summary>
    public async ValueTask<Outcome> ReadAsync()
    {
        if (!inMessage)
        {
            length = 0;
            if (message.Length > 64 * 1024)
            {
                message = new byte[InitialBuffer];
            }
        }
        while (true)
        {
            var result = await input.ReadAsync();
            var buffer = result.Buffer;
            var outcome = Process(buffer, out var consumed);
            if (outcome != null)
            {
                // The rest is left unexamined: the next read returns it at once.
                input.AdvanceTo(consumed);
                return outcome.Value;
            }
            input.AdvanceTo(consumed, buffer.End);
            if (result.IsCompleted || result.IsCanceled)
            {
                return Outcome.Ended;
            }
        }
    }

    /// <summary>Consumes whole headers and any payload bytes present; null when more bytes are needed.</summary>
    private Outcome? Process(ReadOnlySequence<byte> buffer, out SequencePosition consumed)
    {
        var reader = new SequenceReader<byte>(buffer);
        while (true)
        {
            consumed = reader.Position;
            if (!inFrame)
            {
                var header = ReadHeader(ref reader);
                if (header == HeaderResult.NeedMore)
                {
                    return null;
                }
                if (header == HeaderResult.Invalid)
                {
                    return Outcome.ProtocolError;
                }
                if (header == HeaderResult.TooLarge)
                {
                    return Outcome.TooLarge;
                }
                consumed = reader.Position;
            }

            while (remaining > 0 && !reader.End)
            {
                var span = reader.UnreadSpan;
                var take = (int)Math.Min(remaining, span.Length);
                var target = IsControl ? Control(take) : Data(take);
                Unmask(span[..take], target);
                reader.Advance(take);
                remaining -= take;
            }
            consumed = reader.Position;
            if (remaining > 0)
            {
                return null;
            }

            inFrame = false;
            if (IsControl)
            {
                if (opcode == 0x8)
                {
                    return controlLength == 1 ? Outcome.ProtocolError : Outcome.Closed;
                }
                if (opcode == 0x9)
                {
                    Pong();
                }
                continue;
            }
            if (fin)
            {
                inMessage = false;
                if (!messageBinary && !Utf8.IsValid(message.AsSpan(0, length)))
                {
                    return Outcome.InvalidText;
                }
                return Outcome.Message;
            }
        }
    }

    private bool IsControl => opcode >= 0x8;

    private enum HeaderResult
    {
        Ok,
        NeedMore,
        Invalid,
        TooLarge,
    }

    private HeaderResult ReadHeader(ref SequenceReader<byte> reader)
    {
        if (!reader.TryPeek(0, out var b0) || !reader.TryPeek(1, out var b1))
        {
            return HeaderResult.NeedMore;
        }
        var code = (byte)(b0 & 0x0f);
        var finBit = (b0 & 0x80) != 0;
        // No extension is negotiated, so the reserved bits stay clear; a client must mask every frame.
        if ((b0 & 0x70) != 0 || (b1 & 0x80) == 0 || code is > 0x2 and < 0x8 or > 0xa)
        {
            return HeaderResult.Invalid;
        }
        long payload = b1 & 0x7f;
        var extra = payload == 126 ? 2 : payload == 127 ? 8 : 0;
        if (reader.Remaining < 2 + extra + 4)
        {
            return HeaderResult.NeedMore;
        }
        reader.Advance(2);
        if (extra == 2)
        {
            reader.TryReadBigEndian(out short s);
            payload = (ushort)s;
        }
        else if (extra == 8)
        {
            reader.TryReadBigEndian(out long l);
            if (l < 0)
            {
                return HeaderResult.Invalid;
            }
            payload = l;
        }
        reader.TryReadLittleEndian(out int m);

        if (code >= 0x8)
        {
            if (!finBit || payload > 125)
            {
                return HeaderResult.Invalid;
            }
            controlLength = 0;
        }
        else if (code == 0x0)
        {
            if (!inMessage)
            {
                return HeaderResult.Invalid;
            }
        }
        else
        {
            if (inMessage)
            {
                return HeaderResult.Invalid;
            }
            inMessage = true;
            messageBinary = code == 0x2;
            length = 0;
        }
        if (code < 0x8 && length + payload > maxMessage)
        {
            return HeaderResult.TooLarge;
        }
        opcode = code;
        fin = finBit;
        remaining = payload;
        mask = (uint)m;
        maskOffset = 0;
        inFrame = true;
        return HeaderResult.Ok;
    }

    private Span<byte> Data(int take)
    {
        if (length + take > message.Length)
        {
            Array.Resize(ref message, (int)Math.Min(Math.Max(length + take, message.Length * 2L), maxMessage));
        }
        var target = message.AsSpan(length, take);
        length += take;
        return target;
    }

    private Span<byte> Control(int take)
    {
        control ??= new byte[125];
        var target = control.AsSpan(controlLength, take);
        controlLength += take;
        return target;
    }

    private void Unmask(ReadOnlySpan<byte> source, Span<byte> target)
    {
        Span<byte> key = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(key, mask);
        for (var i = 0; i < source.Length; i++)
        {
            target[i] = (byte)(source[i] ^ key[(maskOffset + i) & 3]);
        }
        maskOffset = (maskOffset + source.Length) & 3;
    }

    private void Pong()
    {
        Span<byte> frame = stackalloc byte[2 + 125];
        frame[0] = 0x8a;
        frame[1] = (byte)controlLength;
        control.AsSpan(0, controlLength).CopyTo(frame[2..]);
        writer.WriteRaw(frame[..(2 + controlLength)]);
    }
}
