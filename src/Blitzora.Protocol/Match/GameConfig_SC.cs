/*
 * Holds a match's player limits, question count and timing values, nested in JoinGame_SC as its
 * config. An omitted number reads as 0, just like a sent 0.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

public sealed class GameConfig_SC : IMatchRecord<GameConfig_SC>
{
    public static JsonTypeInfo<GameConfig_SC> TypeInfo => MatchJsonContext.Default.GameConfig_SC;

    public int MIN_PLAYERS;

    public int MAX_PLAYERS;

    public int NB_QUESTIONS;

    public int COUNTDOWN_DURATION;

    public int CHRONO_DURATION;

    public int FIRST_QUESTION_DELAY;

    public int NEXT_QUESTION_DELAY;

    public int MAX_ANSWER_TIME;
}
