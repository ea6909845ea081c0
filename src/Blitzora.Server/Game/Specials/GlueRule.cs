using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>"glu": the first answer a player moves to is final.</summary>
public sealed class GlueRule : QuestionRule
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Glue;

    public override bool AllowsOneMove => true;
}
