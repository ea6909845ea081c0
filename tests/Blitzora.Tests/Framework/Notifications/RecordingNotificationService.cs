/*
 * Plays the desktop notification service on a test bus. HandleMethodAsync checks the interface,
 * then the member: a Notify body is decoded by Read, given a fresh id, queued in Received and
 * answered with that id, while a CloseNotification id goes to Closed. Anything else gets an
 * unknown-method error. The queues are concurrent because bus calls may arrive on another thread
 * than the one the test reads from.
 */
using System.Collections.Concurrent;
using Kelvane.Utilities;
using Tmds.DBus.Protocol;

namespace Blitzora.Tests.Framework.Notifications;

/// <summary>Answers the notification interface's calls and records them.</summary>
internal sealed class RecordingNotificationService : IPathMethodHandler
{
    /// <summary>
    /// Incremented before use, so the first id handed out is 1.
    /// </summary>
    private uint next;

    public ConcurrentQueue<ReceivedNotification> Received { get; } = new();

    public ConcurrentQueue<uint> Closed { get; } = new();

    public string Path => FreedesktopNotificationService.ObjectPath;

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != FreedesktopNotificationService.ServiceName)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        switch (request.MemberAsString)
        {
            case "Notify":
                var received = Read(request);
                var id = Interlocked.Increment(ref next);
                // Queued before the reply is sent, so a client that has its id can already find
                // the entry.
                Received.Enqueue(received with { Id = id });
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }

                break;
            case "CloseNotification":
                Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                using (var writer = context.CreateReplyWriter(null))
                {
                    context.Reply(writer.CreateMessage());
                }

                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    private static ReceivedNotification Read(Message request)
    {
        // The reader only moves forward, so the fields are read in the order of the Notify
        // signature, and the replaced id and the icon are read just to get past them.
        var reader = request.GetBodyReader();
        var app = reader.ReadString();
        reader.ReadUInt32();
        reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = new List<string>();
        var end = reader.ReadArrayStart(DBusType.String);
        while (reader.HasNext(end))
        {
            actions.Add(reader.ReadString());
        }

        var hints = new Dictionary<string, string>();
        var dictEnd = reader.ReadDictionaryStart();
        while (reader.HasNext(dictEnd))
        {
            // D-Bus aligns each dictionary entry to 8 bytes; without this step the next key could
            // be read from padding.
            reader.AlignStruct();
            var key = reader.ReadString();
            var value = reader.ReadVariantValue();
            hints[key] = value.Type == VariantValueType.String ? value.GetString() : value.ToString();
        }

        var timeout = reader.ReadInt32();
        // Id stays 0 here; HandleMethodAsync fills it in on a copy.
        return new ReceivedNotification(0, app, summary, body, actions, hints, timeout);
    }
}
