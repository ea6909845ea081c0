using System.Text;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// One Engine.IO packet ready for the wire. A text frame holds the UTF-8 bytes of the whole packet
/// (type digit included, e.g. "42[...]"); a binary frame holds the raw message bytes. The array is never
/// modified once built, so a broadcast shares one instance between all receivers.
/// </summary>
internal readonly struct EngineFrame(byte[] data, bool binary)
{
    public readonly byte[] Data = data;
    public readonly bool Binary = binary;

    public static readonly EngineFrame Ping = Text("2");
    public static readonly EngineFrame Pong = Text("3");
    public static readonly EngineFrame Close = Text("1");
    public static readonly EngineFrame Noop = Text("6");

    public static EngineFrame Text(string packet) => new(Encoding.UTF8.GetBytes(packet), false);

    /// <summary>A message packet ("4" followed by the text).</summary>
    public static EngineFrame Message(string text) => Text("4" + text);

    public static EngineFrame BinaryMessage(byte[] data) => new(data, true);
}
