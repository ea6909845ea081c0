/*
 * Carries an error code and a refund flag; an omitted flag reads as false, like a sent false.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "onError" and "joinError".</summary>
public sealed class Error_SC : IMatchRecord<Error_SC>
{
    public static JsonTypeInfo<Error_SC> TypeInfo => MatchJsonContext.Default.Error_SC;

    public string? error;

    public bool refund;
}
