/*
 * Lets SocketManager create its connection without depending on a concrete client class.
 */
namespace Blitzora.Platform.SocketIO;

public interface ISocketIOClientFactory
{
    ISocketIOClient Create(Uri uri, SocketIOClientOptions options);
}
