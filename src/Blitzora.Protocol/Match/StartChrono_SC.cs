/*
 * Carries one duration for the chrono that the message starts; it is 0 when the JSON omits it.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "startChrono".</summary>
public sealed class StartChrono_SC : IMatchRecord<StartChrono_SC>
{
    public static JsonTypeInfo<StartChrono_SC> TypeInfo => MatchJsonContext.Default.StartChrono_SC;

    public float duration;
}
