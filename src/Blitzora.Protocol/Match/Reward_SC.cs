#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "reward".</summary>
public sealed class Reward_SC : IMatchRecord<Reward_SC>
{
    public static JsonTypeInfo<Reward_SC> TypeInfo => MatchJsonContext.Default.Reward_SC;

    public string? mode;

    public int amount;

    public int videoReward;
}
