/*
 * Checks how a running match is remembered so that it can be rejoined. The first tests work on the
 * text form alone, through Parse and Serialize; the next goes through Store and TakeFresh with a
 * chosen time; the last ones drive the match screen with simulated server messages and look at the
 * stored key. The settings are reached through static calls, so the class belongs to the engine
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The running match kept in the settings for a rejoin after a restart.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchRejoinStateTests
{
    /// <summary>
    /// A fixed moment handed to the code under test, so the window checks do not depend on the real
    /// clock.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 25, 22, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The refused rows mostly spoil one field each: a first field of 2, a mode of 9, an empty game
    /// id or host, a negative last number, and one too large for a 64-bit integer. The row with
    /// four fields is too short.
    /// </summary>
    public static TheoryData<string?, bool> Texts => new()
    {
        { null, false },
        { "", false },
        { "garbage", false },
        { "1|g1|9|ABC|http://h/|0", false },
        { "2|g1|1||http://h/|0", false },
        { "1||1||http://h/|0", false },
        { "1|g1|1|||0", false },
        { "1|g1|1||http://h/|-5", false },
        { "1|g1|1||http://h/|99999999999999999999", false },
        { "1|g1|1|0", false },
        { "1|g1|3|K7PQ2M|http://127.0.0.1:5000/socket.io/|638000000000000000", true },
    };

    /// <summary>
    /// Unreadable text must give null, not an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void OnlyItsOwnTextIsRead(string? text, bool readable) => Assert.Equal(readable, MatchRejoinState.Parse(text) != null);

    /// <summary>
    /// Relies on MatchRejoinState comparing by value, since Parse builds a new instance. Both a
    /// missing and a present room code must survive.
    /// </summary>
    [Theory]
    [InlineData(GameModeId.Frenzy, null)]
    [InlineData(GameModeId.Private, "K7PQ2M")]
    public void WhatIsStoredComesBack(GameModeId mode, string? code)
    {
        var state = new MatchRejoinState("g-42", mode, code, "http://127.0.0.1:5000/socket.io/", Now);
        Assert.Equal(state, MatchRejoinState.Parse(state.Serialize()));
    }

    /// <summary>
    /// The limit lies between 49 and 51 seconds. With -30 the stored time is 30 seconds after Now,
    /// and a match from the future is refused too.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(49, true)]
    [InlineData(51, false)]
    [InlineData(-30, false)]
    public void OnlyAMatchLeftInsideTheWindowIsRejoinedAndAStaleOneIsForgotten(int secondsAgo, bool rejoined)
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        MatchRejoinState.Store(new MatchRejoinState("g1", GameModeId.Chaos, null, "http://127.0.0.1:5000/socket.io/", Now.AddSeconds(-secondsAgo)));
        // The order matters: TakeFresh drops a stale entry but leaves a fresh one stored, which
        // the key check below confirms.
        Assert.Equal(rejoined, MatchRejoinState.TakeFresh(Now) != null);
        Assert.Equal(rejoined, Prefs.HasKey(MatchRejoinState.SettingsKey));
    }

    [Fact]
    public void TheMatchScreenKeepsTheMatchWhileItRunsAndThroughAQuitButNotPastItsEnd()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show(GameModeId.Chaos);
        rig.Accept();
        rig.Joined(2, "bob");
        // Joining the waiting room is not enough; the entry appears once startGame arrives.
        Assert.False(Prefs.HasKey(MatchRejoinState.SettingsKey));

        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        var first = MatchRejoinState.Parse(Prefs.GetString(MatchRejoinState.SettingsKey))!;
        Assert.Equal(("g1", GameModeId.Chaos, screen.SocketIoConnector.Uri), (first.GameId, first.Mode, first.Host));

        // Touched as the match goes on, so its time is when the game was last in it.
        rig.Run(7);
        var later = MatchRejoinState.Parse(Prefs.GetString(MatchRejoinState.SettingsKey))!;
        // The stored time is refreshed at intervals, so after 7 seconds it may trail the end of
        // the run by about a second.
        Assert.InRange((later.LastSeenUtc - first.LastSeenUtc).TotalSeconds, 5.9, 7.1);

        rig.Server("endGame", new EndGame_SC { winnerUserId = "bob" });
        Assert.False(Prefs.HasKey(MatchRejoinState.SettingsKey));
    }

    /// <summary>
    /// A quit counts as an interruption, so the entry must outlive it.
    /// </summary>
    [Fact]
    public void QuittingTheGameMidMatchKeepsIt()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("startGame", new PlayerStart_SC { gameId = "g7" });

        rig.Host.World.Quit();
        Assert.Equal("g7", MatchRejoinState.Parse(Prefs.GetString(MatchRejoinState.SettingsKey))?.GameId);
    }

    /// <summary>
    /// Leaving by choice gives the match up, in contrast to a quit. The key is checked before the
    /// exit, since its absence afterwards would otherwise prove nothing.
    /// </summary>
    [Fact]
    public void LeavingForHomeForgetsTheMatch()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("startGame", new PlayerStart_SC { gameId = "g8" });
        Assert.True(Prefs.HasKey(MatchRejoinState.SettingsKey));

        screen.Exit();
        rig.Step();
        rig.Step();
        Assert.False(Prefs.HasKey(MatchRejoinState.SettingsKey));
    }
}
