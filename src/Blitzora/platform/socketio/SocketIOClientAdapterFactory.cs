/*
 * Builds a new SocketIOClientAdapter on each call; SocketManager falls back to the shared Instance
 * when given no factory.
 */
namespace Blitzora.Platform.SocketIO;

public sealed class SocketIOClientAdapterFactory : ISocketIOClientFactory
{
    public static readonly SocketIOClientAdapterFactory Instance = new();

    public ISocketIOClient Create(Uri uri, SocketIOClientOptions options) => new SocketIOClientAdapter(uri, options);
}
