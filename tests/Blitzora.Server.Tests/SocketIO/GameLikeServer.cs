using System.Text.Json;
using Blitzora.Server.SocketIO;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>
/// A server using the API the way the game does: an auth check on connection, events with raw JSON arguments,
/// rooms, acks both ways, server-side disconnection and per-socket state.
/// </summary>
public static class GameLikeServer
{
    public static void Configure(SocketIOServer server)
    {
        Configure(server.Root);
        Configure(server.Of("/admin"));
    }

    private static void Configure(SocketIONamespace ns)
    {
        ns.ConnectionHook = (socket, auth) =>
        {
            var token = auth is { ValueKind: JsonValueKind.Object } a && a.TryGetProperty("token", out var t) ? t.GetString() : null;
            if (token != "good")
            {
                return ValueTask.FromResult(SocketIOConnectResult.Refuse("not authorized", new { token }));
            }
            socket.Items["count"] = 0;
            socket.On("echo", e => socket.EmitRaw("echo-back", e.Arguments.GetRawText()));
            socket.On("ack", e => e.AckRaw(e.Arguments.GetRawText()));
            socket.On("count", e =>
            {
                var count = (int)socket.Items["count"]! + 1;
                socket.Items["count"] = count;
                e.Ack(count);
            });
            socket.On("join", e =>
            {
                socket.Join(e.FirstArgument.GetString()!);
                e.Ack(true);
            });
            socket.On("leave", e =>
            {
                socket.Leave(e.FirstArgument.GetString()!);
                e.Ack(true);
            });
            socket.On("shout", e => e.Ack(ns.EmitToRoom(e.Arguments[0].GetString()!, "shouted", e.Arguments[1])));
            socket.On("shout-all", e => ns.EmitToAll("shouted", e.FirstArgument));
            socket.On("binary", e => socket.Emit("binary-back", e.GetAttachment(e.FirstArgument), "after"));
            socket.On("kick-me", _ => socket.Disconnect());
            socket.On("ask", e =>
            {
                // Not awaited by the handler: the answer arrives as a later packet of this same connection.
                Task.Run(async () =>
                {
                    var answer = await socket.EmitWithAckAsync("question", TimeSpan.FromSeconds(5), 41);
                    socket.EmitRaw("answer", answer.GetRawText());
                });
            });
            return ValueTask.FromResult(SocketIOConnectResult.Accept);
        };
    }
}
