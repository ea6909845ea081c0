namespace Blitzora.Server.Tests.Backend;

/// <summary>The look a player saves is the one the game server gives the other players of their next match.</summary>
public class SavedLookTests
{
    [Fact]
    public async Task TheNextJoinShowsTheLastSavedLookAndRacingSavesNeverMix()
    {
        await using var host = await BackendHost.StartAsync();
        var account = await host.LoginAsync();
        (await host.PostAsync("/user/saveAvatar", account.Key, ("pseudo", "Before1"), ("avatar", "10|"), ("evol", "1"))).AssertSuccess();
        (await host.PostAsync("/user/saveAvatar", account.Key, ("pseudo", "After2"), ("avatar", "200|"), ("evol", "1"))).AssertSuccess();
        var identity = await host.MatchStore.GetPlayerAsync(account.UserId);
        Assert.Equal(("After2", "200|", 1), (identity!.Pseudo, identity.Avatar, identity.Evol));

        // Saves sent together: each is applied whole, so the look is one of them, never a mix.
        var looks = Enumerable.Range(0, 8).Select(i => ($"Racer{i}", $"{i * 30}|")).ToList();
        await Task.WhenAll(looks.Select(l => host.PostAsync("/user/saveAvatar", account.Key, ("pseudo", l.Item1), ("avatar", l.Item2), ("evol", "1"))));
        identity = await host.MatchStore.GetPlayerAsync(account.UserId);
        Assert.Contains((identity!.Pseudo, identity.Avatar), looks);
        await host.AssertConsistentAsync();
    }
}
