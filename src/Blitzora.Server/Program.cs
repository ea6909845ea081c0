/*
 * Starts the protocol conformance host when asked by flag, otherwise the normal server.
 */
using Blitzora.Server;
using Blitzora.Server.SocketIO;

if (args.Contains("--socketio-conformance"))
{
    await ConformanceHost.RunAsync(args.Where(a => a != "--socketio-conformance").ToArray());
    return;
}

await BlitzoraServer.RunAsync(args);
