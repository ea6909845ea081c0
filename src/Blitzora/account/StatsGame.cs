/*
 * Holds one game mode's counters as plain numbers, where ApiData.User.StatsGameData carries the
 * same names as strings.
 */
namespace Hurrah;

public sealed class StatsGame
{
    public string? modeId;
    public int nbGamesJoined;
    public int nbGamesWon;
    public int totalPoints;
    public int winningStreak;
    public int maxWinningStreak;
    public int defeatedOpponents;
    public int defeatedOpponentsWP;
    public int defeatedOpponentsMP;
    public int nbFirst;
    public int nbLast;
    public int nbQuestion;
    public int nbCorrectAnswer;
    public float correctRate100;
}
