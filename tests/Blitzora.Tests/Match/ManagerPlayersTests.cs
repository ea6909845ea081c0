/*
 * Exercises the match roster kept by PlayersManager, with "me" supplied as the local player's id.
 * The constructor turns three of the manager's events into text notes, so a test can check which
 * event a call raised and in what order. xUnit builds a fresh instance for every test case, so
 * neither roster nor notes carry over. Other cases check how avatar text, evolution stage and
 * copying shape a player.
 */
using Hurrah;

namespace Blitzora.Tests.Match;

public sealed class ManagerPlayersTests
{
    private readonly PlayersManager players = new(() => "me");
    private readonly List<string> notes = [];

    public ManagerPlayersTests()
    {
        players.OnNewPlayer.AddListener(p => notes.Add("new " + p.Id));
        players.OnInRoomPlayerCreated.AddListener(p => notes.Add("present " + p.Id));
        players.OnPlayerRemoved.AddListener(p => notes.Add("removed " + p.Id));
    }

    [Fact]
    public void PlayersArriveOnceAndLeave()
    {
        players.AddExistingPlayer("bob", "Bob", "12|hat", 4);
        players.CreateAndAddPlayer("me", "Me", null, 2);
        // An id already present, or an empty one, yields null. The exact list of notes below also
        // proves that these calls, and removing the unknown "ghost", raise no event.
        Assert.Null(players.CreateAndAddPlayer("bob", "Again", "1|", 1));
        Assert.Null(players.CreateAndAddPlayer("", "Nobody", "1|", 1));
        players.RemovePlayer("ghost");
        players.RemovePlayer("bob");

        Assert.Equal(["present bob", "new me", "removed bob"], notes);
        var me = players.LocalPlayer!;
        Assert.Equal(("me", "Me", string.Empty, true, 0, string.Empty), (me.Id, me.Name, me.Avatar, me.IsMe, me.Score, me.Status));
        Assert.Null(players.GetPlayerById("bob"));
        Assert.Null(players.GetPlayerById(""));
        Assert.Same(me, Assert.Single(players.GetAllPlayers()));

        players.RemovePlayer("me");
        Assert.Null(players.LocalPlayer);
    }

    /// <summary>
    /// A hue of -1 marks the rows with no readable number, where only the range 0 to 255 can be
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("300|cap", 300f)]
    [InlineData("0|", 0f)]
    [InlineData("77", 77f)]
    [InlineData("blue|cap", -1f)]
    [InlineData("", -1f)]
    [InlineData(null, -1f)]
    public void TheHueIsThePartBeforeTheBarOrRandom(string? avatar, float hue)
    {
        var player = players.AddExistingPlayer("p", "P", avatar, 1)!;

        if (hue >= 0)
        {
            Assert.Equal(hue, player.Color);
        }
        else
        {
            Assert.InRange(player.Color, 0f, 255f);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(7, 7)]
    [InlineData(13, 12)]
    public void TheEvolutionStageIsKeptBetweenOneAndTwelve(int evol, int kept) =>
        Assert.Equal(kept, players.AddExistingPlayer("p", "P", "1|", evol)!.Evol);

    [Fact]
    public void ACopyIsIndependentAndApplauseNeedsStageThree()
    {
        // The numeric avatar fixes the colour at 5, so the copy is compared with a known value.
        var player = players.CreateAndAddPlayer("bob", "Bob", "5|", 3)!;
        var copy = player.GetCopy();
        copy.Score = 900;
        copy.Status = Player.EliminatedStatus;

        Assert.Equal((0, string.Empty), (player.Score, player.Status));
        Assert.Equal(("bob", 5f, 3), (copy.Id, copy.Color, copy.Evol));
        Assert.False(Player.CanApplauseWithEvol(2));
        Assert.True(Player.CanApplauseWithEvol(3));
    }
}
