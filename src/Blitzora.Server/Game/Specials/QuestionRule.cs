/*
 * Plays a question as planned: no limit on moves, and points pass through unchanged. Subclasses
 * override only the members their kind alters.
 */
using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>An ordinary question; each special kind's rule overrides what its kind changes.</summary>
public class QuestionRule : ISpecialQuestionRule
{
    public virtual SpecialQuestionKind? Kind => null;

    public virtual bool AllowsOneMove => false;

    public virtual PlannedQuestion Plan(PlannedQuestion question, GameSettings settings, Random rng) => question;

    public virtual bool Scores(PlannedQuestion question, int zone)
    {
        ArgumentNullException.ThrowIfNull(question);
        return zone == question.CorrectPos;
    }

    /// <summary>
    /// Doesn't consult Scores: the caller must already pass 0 as earned for a zone that doesn't
    /// score.
    /// </summary>
    public virtual int Points(PlannedQuestion question, int zone, int earned, GameSettings settings) => earned;
}
