using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>Announces a special question: its title and rule, for the time the question is shown.</summary>
public sealed class SpecialQuestionPopup : Component
{
    private static readonly string[] Kinds =
        [Question.SPECIAL_FRENZY, Question.SPECIAL_GLUE, Question.SPECIAL_BLIND, Question.SPECIAL_BOMB, Question.SPECIAL_GHOST, Question.SPECIAL_BAD];

    private SequenceHandle? hide;

    public LocalizeText Title { get; set; } = null!;

    public LocalizeText FrenzyDetailsText { get; set; } = null!;

    public string? CurrentActiveContainer { get; private set; }

    public void Show(Question question)
    {
        ArgumentNullException.ThrowIfNull(question);
        var kind = question.Special ?? string.Empty;
        Log.Info("question.Special " + kind);
        if (!Kinds.Contains(kind))
        {
            Log.Info("SpecialQuestionPopup - PopulateView : unknown special : " + kind);
            kind = Question.SPECIAL_GLUE;
        }

        CurrentActiveContainer = kind;
        Title.SetKey("game.special." + kind + ".title");
        FrenzyDetailsText.SetKey("game.special." + kind + ".desc");
        FrenzyDetailsText.SetParameters(question.SpecialParams.Count == 1 ? [question.SpecialParams[0]] : (IReadOnlyList<string?>)[]);
        GameObject.SetActive(true);
        var shownFor = question.DispQuestionAndAnswersTime - (kind == Question.SPECIAL_GHOST ? 2f : 0f);
        hide?.Cancel();
        hide = GameObject.World.Sequences.After(Math.Max(shownFor, 0f), () =>
        {
            GameObject.SetActive(false);
            CurrentActiveContainer = null;
        }, owner: this);
    }
}
