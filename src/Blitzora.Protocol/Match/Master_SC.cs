/*
 * Carries a single user id, which is null when the sender omits it or sends null.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "setMasterStatus".</summary>
public sealed class Master_SC : IMatchRecord<Master_SC>
{
    public static JsonTypeInfo<Master_SC> TypeInfo => MatchJsonContext.Default.Master_SC;

    public string? userId;
}
