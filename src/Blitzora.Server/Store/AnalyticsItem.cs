/*
 * Carries one analytics entry as a kind and its payload text.
 */
namespace Blitzora.Server.Store;

public sealed record AnalyticsItem(string Kind, string Payload);
