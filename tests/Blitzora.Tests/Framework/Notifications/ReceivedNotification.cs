/*
 * Carries one decoded Notify call and the id given in reply.
 */
namespace Blitzora.Tests.Framework.Notifications;

internal sealed record ReceivedNotification(uint Id, string App, string Summary, string Body, IReadOnlyList<string> Actions, IReadOnlyDictionary<string, string> Hints, int Timeout);
