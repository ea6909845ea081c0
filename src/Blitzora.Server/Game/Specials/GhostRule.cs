using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>"ghost": only the players' screens change; the match plays as an ordinary question.</summary>
public sealed class GhostRule : QuestionRule
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Ghost;
}
