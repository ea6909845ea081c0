/*
 * Holds the shared table of special question kinds, the server's rules and the screen's effects
 * against each other, with the wire name as the key that joins them. A kind is looked up by name
 * and then compared by reference, so the rule and the effect must carry the very object the table
 * holds. Further tests pin what happens to names outside the table, and the text form of the bomb
 * and frenzy parameters in both directions.
 */
using Blitzora.Server.Game.Specials;
using Hurrah;
using Kelvane.Localization;

namespace Blitzora.Tests.Match;

/// <summary>
/// Every special question kind is complete on both sides: a rule on the server, an effect on the screen and its
/// popup texts in English and French. A kind added to the shared table without one of them fails here.
/// </summary>
public sealed class SpecialKindsTests
{
    private const int English = 2;
    private const int French = 1;

    /// <summary>
    /// Built from the table itself, so a new row becomes a new test case without an edit here.
    /// </summary>
    public static TheoryData<string> Kinds => [.. SpecialQuestionKinds.All.Select(kind => kind.WireName)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindHasItsServerRuleItsScreenEffectAndItsTexts(string wireName)
    {
        var kind = SpecialQuestionKinds.Find(wireName);
        Assert.NotNull(kind);
        // With ?. a missing rule becomes null and fails the assertion, instead of ending the test
        // with an exception.
        Assert.Same(kind, SpecialQuestionRules.Find(kind)?.Kind);
        var effect = SpecialQuestionEffects.Find(kind);
        Assert.Same(kind, effect?.Kind);

        var data = LocalizationAssets.LoadData()!;
        foreach (var key in new[] { effect!.PopupTitleKey, effect.PopupDetailsKey })
        {
            Assert.NotNull(key);
            Assert.False(string.IsNullOrWhiteSpace(data.Find(key)?.GetText(English)), key + " has no English text");
            Assert.False(string.IsNullOrWhiteSpace(data.Find(key)?.GetText(French)), key + " has no French text");
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("storm")]
    [InlineData("GLU")]
    [InlineData(" bomb")]
    public void NamesOutsideTheTableAreNoKindAndPlayAsPlainQuestions(string? wireName)
    {
        // The lookup is exact: "GLU" is not folded to lower case and " bomb" is not trimmed.
        Assert.Null(SpecialQuestionKinds.Find(wireName));
        Assert.Same(SpecialQuestionRules.Ordinary, SpecialQuestionRules.For(SpecialQuestionKinds.Find(wireName)));
        var effect = SpecialQuestionEffects.For(wireName);
        Assert.Same(SpecialQuestionEffects.Plain, effect);
        Assert.Null(effect.PopupTitleKey);
        Assert.False(effect.AvatarsRun || effect.SwapsRightAndWrong);
        Assert.Null(effect.Background);
    }

    [Fact]
    public void WireNamesAreDistinctAndEachFindsItsKind()
    {
        Assert.Equal(SpecialQuestionKinds.All.Count, SpecialQuestionKinds.All.Select(k => k.WireName).Distinct().Count());
        Assert.All(SpecialQuestionKinds.All, kind => Assert.Same(kind, SpecialQuestionKinds.Find(kind.WireName)));
    }

    [Theory]
    [InlineData(new[] { "1", "3" }, new[] { true, false, true, false })]
    [InlineData(new[] { "4" }, new[] { false, false, false, true })]
    [InlineData(new[] { "01", "2.0" }, new[] { false, false, false, false })]
    [InlineData(new string[0], new[] { false, false, false, false })]
    public void BombParametersNameTheExplodingAnswers(string[] parameters, bool[] explodes)
    {
        // Answers count from 1, so "1" and "3" mark the first and third of four. The match is on
        // exact text: "01" does not name answer 1.
        Assert.Equal(explodes, Enumerable.Range(1, 4).Select(answer => SpecialQuestionKinds.Bomb.Explodes(parameters, answer)));
        Assert.False(SpecialQuestionKinds.Bomb.Explodes(null, 1));
    }

    [Fact]
    public void EncodedParametersReadBack()
    {
        Assert.Equal(["1", "3"], SpecialQuestionKinds.Bomb.EncodeParams([1, 3]));
        Assert.True(SpecialQuestionKinds.Bomb.Explodes(SpecialQuestionKinds.Bomb.EncodeParams([2]), 2));
        Assert.Equal(["3"], SpecialQuestionKinds.Frenzy.EncodeParams(3));
        Assert.Equal(3, SpecialQuestionKinds.Frenzy.Multiplier(SpecialQuestionKinds.Frenzy.EncodeParams(3)));
        // Only a single parameter that reads as a number gives a multiplier; two values, "x2" or
        // null give none.
        Assert.Null(SpecialQuestionKinds.Frenzy.Multiplier(["2", "3"]));
        Assert.Null(SpecialQuestionKinds.Frenzy.Multiplier(["x2"]));
        Assert.Null(SpecialQuestionKinds.Frenzy.Multiplier(null));
    }
}
