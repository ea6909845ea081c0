#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "reward".</summary>
public sealed class Reward_SC : IMatchRecord<Reward_SC>
{
    /// <summary>The only <see cref="mode"/> a match rewards in.</summary>
    public const string CoinMode = "COIN";

    public static JsonTypeInfo<Reward_SC> TypeInfo => MatchJsonContext.Default.Reward_SC;

    public string? mode;

    public int amount;

    public int videoReward;
}
