using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>Announces a special question: its title and rule, for the time the question is shown.</summary>
public sealed class SpecialQuestionPopup : Component
{
    private SequenceHandle? hide;

    public LocalizeText Title { get; set; } = null!;

    public LocalizeText FrenzyDetailsText { get; set; } = null!;

    public string? CurrentActiveContainer { get; private set; }

    public void Show(Question question)
    {
        ArgumentNullException.ThrowIfNull(question);
        var kind = question.Special ?? string.Empty;
        Log.Info("question.Special " + kind);
        var effect = SpecialQuestionEffects.For(question);
        if (effect.Kind == null || effect.PopupTitleKey == null)
        {
            // A plain question, or a kind from a newer server: nothing to announce.
            Log.Info("SpecialQuestionPopup - PopulateView : unknown special : " + kind);
            return;
        }

        CurrentActiveContainer = effect.Kind.WireName;
        Title.SetKey(effect.PopupTitleKey);
        FrenzyDetailsText.SetKey(effect.PopupDetailsKey ?? string.Empty);
        FrenzyDetailsText.SetParameters(question.SpecialParams.Count == 1 ? [question.SpecialParams[0]] : (IReadOnlyList<string?>)[]);
        GameObject.SetActive(true);
        var shownFor = effect.PopupDuration(question);
        hide?.Cancel();
        hide = GameObject.World.Sequences.After(Math.Max(shownFor, 0f), () =>
        {
            GameObject.SetActive(false);
            CurrentActiveContainer = null;
        }, owner: this);
    }
}
