/*
 * Exercises the pure rules for tokens, coins, levels, missions, pseudonyms and avatar texts by
 * calling them with plain values. Time is passed in as milliseconds, so no clock is needed, and
 * the default settings supply the limits the expected values rely on. Most rules are tables of
 * inputs placed on either side of a boundary.
 */
using Blitzora.Server.Domain;

namespace Blitzora.Server.Tests.Backend;

/// <summary>The account rules on their own, without HTTP or storage.</summary>
public class DomainTests
{
    private const long Minute = 60_000;
    private static readonly Economy Rules = new(new EconomySettings());

    /// <summary>
    /// The wallet stores a count and the instant from which the next token is earned. At 45 minutes
    /// two tokens are due and the instant moves to 40, not 45, so the 5 minutes already waited are
    /// kept. A wallet that is already full, or a clock behind the stored instant, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 20 * Minute - 1, 0, 0)]
    [InlineData(0, 0, 20 * Minute, 1, 20 * Minute)]
    [InlineData(0, 0, 45 * Minute, 2, 40 * Minute)]
    [InlineData(1, 0, 40 * Minute, 3, 40 * Minute)]
    [InlineData(0, 0, 500 * Minute, 3, 500 * Minute)]
    [InlineData(3, 0, 500 * Minute, 3, 0)]
    [InlineData(1, 10 * Minute, 0, 1, 0)]
    public void TokensAreEarnedFromTheStoredInstant(int tokens, long fromMs, long nowMs, int expectedTokens, long expectedFromMs)
    {
        Assert.Equal(new TokenWallet(expectedTokens, expectedFromMs), Rules.Materialize(new TokenWallet(tokens, fromMs), nowMs));
    }

    [Fact]
    public void SpendingFromAFullWalletStartsTheCountThen()
    {
        // The stored instant 0 is long past. Were it kept, the spent token would come back at
        // once; instead the wait starts at minute 90.
        var spent = Rules.Spend(new TokenWallet(3, 0), 1, 90 * Minute)!.Value;
        Assert.Equal(new TokenWallet(2, 90 * Minute), spent);
        Assert.Equal(20 * 60, Rules.SecondsToNextToken(spent, 90 * Minute));
        Assert.Null(Rules.Spend(new TokenWallet(0, 0), 1, 5 * Minute));
        // One millisecond is left and is rounded up to a second, so the countdown doesn't show 0
        // before the token is due.
        Assert.Equal(1, Rules.SecondsToNextToken(new TokenWallet(0, 0), 20 * Minute - 1));
    }

    [Fact]
    public void CoinsStayWithinTheirBounds()
    {
        Assert.Equal(0, Rules.AddCoins(10, -50));
        // Added as plain ints these two would wrap around to -2, so the sum has to be bounded
        // without overflowing.
        Assert.Equal(Rules.Settings.MaxCoins, Rules.AddCoins(int.MaxValue, int.MaxValue));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2499, 1, 1)]
    [InlineData(2500, 2, 1)]
    [InlineData(7500, 3, 2)]
    [InlineData(long.MaxValue, 50, 12)]
    public void LevelsAndEvolutionsFollowExperience(long xp, int level, int maxEvol)
    {
        var progression = new Progression();
        Assert.Equal(level, progression.LevelFor(xp));
        Assert.Equal(maxEvol, progression.MaxEvolFor(progression.LevelFor(xp)));
    }

    [Fact]
    public void BadProgressionSettingsAreRejected()
    {
        // Thresholds must rise strictly. In the next line, evolutions opening at levels 2 and 3
        // would leave a level 1 player with none.
        Assert.Throws<ArgumentException>(() => new Progression([100, 100]));
        Assert.Throws<ArgumentException>(() => new Progression(null, [2, 3]));
    }

    /// <summary>
    /// A mission mode of 0 accepts a match of any mode; otherwise the modes must be equal. Progress
    /// starts at 0, so the returned value is the gain.
    /// </summary>
    [Theory]
    [InlineData(MissionActivity.Play, 0, 2, 5, 0, false, 1)]
    [InlineData(MissionActivity.Play, 2, 1, 5, 0, false, 0)]
    [InlineData(MissionActivity.Win, 0, 1, 1, 0, true, 1)]
    [InlineData(MissionActivity.Win, 0, 1, 2, 0, false, 0)]
    [InlineData(MissionActivity.Correct, 1, 1, 3, 7, false, 7)]
    [InlineData(MissionActivity.Top, 0, 1, 3, 0, false, 1)]
    [InlineData(MissionActivity.Top, 0, 1, 4, 0, false, 0)]
    public void MatchesAdvanceMissions(string activity, int missionMode, int matchMode, int rank, int correct, bool won, int gain)
    {
        var template = new MissionTemplate("t", missionMode, activity, 100, 3, 10, "t");
        Assert.Equal(gain, MissionCatalog.Advance(template, 0, new MatchProgress(matchMode, rank, 500, correct, won)));
        // Progress stops at the target: 99 plus 500 points gives 100. ModeId is set to 0 so that
        // the row's own mission mode can't exclude this mode 1 match.
        Assert.Equal(100, MissionCatalog.Advance(template with { Activity = MissionActivity.Points, ModeId = 0 }, 99, new MatchProgress(1, 1, 500, 0, true)));
    }

    /// <summary>
    /// Three characters pass while two or eleven fail. Accented letters and digits are allowed;
    /// spaces and quotes are not.
    /// </summary>
    [Theory]
    [InlineData("Bob", true)]
    [InlineData("Zoé2000", true)]
    [InlineData("ab", false)]
    [InlineData("elevenchars", false)]
    [InlineData("bad name", false)]
    [InlineData("x'--", false)]
    [InlineData(null, false)]
    public void Pseudonyms(string? pseudo, bool valid) => Assert.Equal(valid, Validation.IsValidPseudo(pseudo));

    /// <summary>
    /// The text is a hue from 0 to 255, a bar, then an optional item name without spaces. The bar
    /// is required even when no item follows.
    /// </summary>
    [Theory]
    [InlineData("0|", true, 0, "")]
    [InlineData("255|hat_2", true, 255, "hat_2")]
    [InlineData("256|hat", false, 0, "")]
    [InlineData("-1|hat", false, 0, "")]
    [InlineData("12", false, 0, "")]
    [InlineData("|hat", false, 0, "")]
    [InlineData("12|a b", false, 0, "")]
    public void AvatarTexts(string avatar, bool valid, int hue, string item)
    {
        Assert.Equal(valid, Validation.TryParseAvatar(avatar, out var parsedHue, out var parsedItem));
        // The parsed values are compared for accepted texts only.
        if (valid)
        {
            Assert.Equal((hue, item), (parsedHue, parsedItem));
        }
    }
}
