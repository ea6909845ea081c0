using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>"blind": only the players' screens change; the match plays as an ordinary question.</summary>
public sealed class BlindRule : QuestionRule
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Blind;
}
