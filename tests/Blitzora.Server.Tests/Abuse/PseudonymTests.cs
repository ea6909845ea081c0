/*
 * Saves names through the backend and checks which are accepted and with which code the others are
 * refused. A second test needs no server: it reads the game's localization file from the source
 * tree and checks that refusal codes used by these abuse tests have their texts.
 */
using Blitzora.Server.Tests.Backend;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>Names other players see: no invisible ones, no look-alikes made by mixing scripts.</summary>
public class PseudonymTests
{
    /// <summary>
    /// Hangul fillers are letters to Unicode but show as blank, so one inside a name is enough to
    /// refuse it. Latin may stand beside Japanese or Korean, but not beside Cyrillic or Greek
    /// letters that resemble it, as with the Cyrillic first letter of the admin case; Korean with
    /// kana is refused too.
    /// </summary>
    [Theory]
    [InlineData("Alice", null)]
    [InlineData("Élodie", null)]
    [InlineData("Зоя", null)]
    [InlineData("Ναταλία", null)]
    [InlineData("さくら", null)]
    [InlineData("山田Taro", null)]
    [InlineData("민수Kim", null)]
    [InlineData("カナ漢字ab", null)]
    [InlineData("\u3164\u3164\u3164", "INVALID_PSEUDO")]
    [InlineData("\uFFA0\uFFA0\uFFA0\uFFA0", "INVALID_PSEUDO")]
    [InlineData("Al\u3164ce", "INVALID_PSEUDO")]
    [InlineData("\u115F\u1160abc", "INVALID_PSEUDO")]
    [InlineData("\u0430dmin", "PSEUDO_MIXED_SCRIPTS")]
    [InlineData("P\u0430yP\u0430l", "PSEUDO_MIXED_SCRIPTS")]
    [InlineData("\u03A9mega", "PSEUDO_MIXED_SCRIPTS")]
    [InlineData("Зоя\u03B1", "PSEUDO_MIXED_SCRIPTS")]
    [InlineData("민수さくら", "PSEUDO_MIXED_SCRIPTS")]
    public async Task SavedPseudonymsAreRefusedWithTheirReason(string pseudo, string? error)
    {
        await using var host = await BackendHost.StartAsync();
        var account = await host.LoginAsync();
        var reply = await host.PostAsync("/user/saveAvatar", account.Key, ("pseudo", pseudo), ("avatar", "12|"), ("evol", "1"));
        if (error == null)
        {
            reply.AssertSuccess();
            // Reads the name back to show that it was stored exactly as sent, accents and scripts
            // included.
            Assert.Equal(pseudo, (await host.MeAsync(account, "user"))["user"]!["pseudo"]!.GetValue<string>());
        }
        else
        {
            reply.AssertRefused(error);
        }
    }

    [Fact]
    public void EveryRefusalCodeHasItsEnglishAndFrenchText()
    {
        // The tests run from a build folder, so this climbs to the folder holding the solution
        // file; it ends as null at the root if there is none.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Blitzora.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var data = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, "src", "Blitzora", "content", "localization", "LocalizationData.json")))!;
        // Maps each key to its set of language numbers; a key listed twice would make ToDictionary
        // throw and fail the test.
        var keys = data["Translations"]!.AsArray().ToDictionary(t => t!["Key"]!.GetValue<string>(),
            t => t!["Translations"]!.AsArray().Select(x => x!["Lang"]!.GetValue<int>()).ToHashSet());
        foreach (var code in new[] { "PSEUDO_MIXED_SCRIPTS", "TOO_MANY_CONNECTIONS", "RATE_LIMITED", "INVALID_PSEUDO" })
        {
            Assert.True(keys.TryGetValue("errors." + code, out var languages), code);
            Assert.Contains(1, languages);
            Assert.Contains(2, languages);
        }
    }
}
