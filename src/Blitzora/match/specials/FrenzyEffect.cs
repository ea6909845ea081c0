/*
 * Supplies only values, a background and the running flag, and inherits the empty field and avatar
 * steps from the plain effect.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>"frenzy": the frenzy background, and every avatar runs.</summary>
public sealed class FrenzyEffect : QuestionEffect
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Frenzy;

    public override SpecialQuestionLook Look => SpecialQuestionLook.Frenzy;

    public override Color? Background => GameplayScreen.FrenzyBackground;

    public override bool AvatarsRun => true;
}
