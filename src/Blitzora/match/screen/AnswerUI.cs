/*
 * Drives one answer button from the calls of its screen: text, entrance and exit, locking,
 * selection, explosion and the final verdict. Showing, hiding and verdicts are delayed steps on
 * the world's sequences, while the other changes apply at once. Each change of state ends in
 * ApplyLook, which repaints from Look, HasExploded and IsFocused, so colours are not set anywhere
 * else. SetAnswer comes first for a new question, because it cancels verdicts still waiting from
 * the last one.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>One answer button: shown, locked or unlocked, selected, then coloured at the results.</summary>
public sealed class AnswerUI : Component, IPointerClickHandler
{
    public static readonly Color NeutralAnswerColor = Color.FromHex("#FFFFFF");
    public static readonly Color InactiveAnswerColor = Color.FromHex("#C9CFE0");
    public static readonly Color SelectedAnswerColor = Color.FromHex("#FFC93C");
    public static readonly Color WrongAnswerColor = Color.FromHex("#F0506E");
    public static readonly Color RightAnswerColor = Color.FromHex("#3CC878");
    public static readonly Color DefaultExplodedColor = new(0.27f, 0.27f, 0.27f, 1f);

    /// <summary>
    /// Handles of scheduled verdicts, kept apart from the pending show or hide so that neither
    /// cancels the other.
    /// </summary>
    private readonly List<SequenceHandle> reveals = [];
    /// <summary>
    /// The one show or hide still waiting; a later call to either replaces it.
    /// </summary>
    private SequenceHandle? pending;
    /// <summary>
    /// The scale animation shared by entrance, exit and verdict bounce; it is killed before a new
    /// one starts so that two never drive the same scale.
    /// </summary>
    private TweenBase? transition;

    public Text AnswerText { get; set; } = null!;

    public Image BackgroundImage { get; set; } = null!;

    public GameObject AnswerUIContainer { get; set; } = null!;

    /// <summary>The answer zone under the button, shown as markers on the field.</summary>
    public GameObject? FrenzyPlacementsContainer { get; set; }

    public GameObject? ChaosPlacementsContainer { get; set; }

    public Color ExplodedColor { get; set; } = DefaultExplodedColor;

    /// <summary>The sound its <see cref="TransitionInSound"/> is given when the screen is built.</summary>
    public string TransitionInSoundName { get; set; } = "misk_popup";

    /// <summary>
    /// Only a flag here: taps are raised whatever its value, so the receiver of Tapped has to
    /// consult it.
    /// </summary>
    public bool Interactable { get; set; }

    public int AnswerId { get; set; }

    /// <summary>
    /// Takes precedence over Look when painting, and lasts until a delayed show or verdict actually
    /// runs.
    /// </summary>
    public bool HasExploded { get; private set; }

    public AnswerLook Look { get; private set; } = AnswerLook.Neutral;

    public bool IsShown => AnswerUIContainer.ActiveSelf;

    /// <summary>Whether the keyboard's focus ring is on it.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Raised for every tap, with the canvas point.</summary>
    public Action<AnswerUI, Vector2>? Tapped { get; set; }

    /// <summary>The markers of the mode's layout, shown while the answer is open.</summary>
    public PlayerPositionElementUI? ActivePlacements { get; set; }

    /// <summary>Plays the transition-in sound each time the button comes in.</summary>
    public SoundPlayer? TransitionInSound { get; set; }

    /// <summary>A new question's answer: the previous question's reveals still waiting are dropped.</summary>
    public void SetAnswer(string? text)
    {
        // A verdict left waiting would otherwise colour the new question's answer as right or
        // wrong.
        foreach (var reveal in reveals)
        {
            reveal.Cancel();
        }

        reveals.Clear();
        AnswerText.Content = text ?? string.Empty;
        SetLook(AnswerLook.Neutral);
        ActivePlacements?.Show();
    }

    public void Show(float delay)
    {
        pending?.Cancel();
        pending = GameObject.World.Sequences.After(delay, () =>
        {
            // Coming in, the container's sound player plays the transition-in sound; shown again, it plays it anew.
            var wasShown = AnswerUIContainer.ActiveSelf;
            AnswerUIContainer.SetActive(true);
            if (wasShown)
            {
                TransitionInSound?.Play();
            }

            // Cleared when the delay has run out, not when Show is called, so an exploded button
            // keeps its colour until it comes in again.
            HasExploded = false;
            ApplyLook();
            var rect = AnswerUIContainer.RectTransform!;
            transition?.Kill();
            rect.Scale = new Vector2(0.6f, 0.6f);
            transition = rect.TweenScale(Vector2.One, 0.3f).SetEase(Ease.OutBack);
        }, owner: this);
    }

    public void Hide(float delay)
    {
        pending?.Cancel();
        pending = GameObject.World.Sequences.After(delay, () =>
        {
            transition?.Kill();
            // The container stays active while it shrinks and is switched off on completion, so
            // IsShown remains true for the delay plus these 0.2 s.
            transition = AnswerUIContainer.RectTransform!.TweenScale(new Vector2(0.01f, 0.01f), 0.2f)
                .OnComplete(() => AnswerUIContainer.SetActive(false));
        }, owner: this);
    }

    public void Lock()
    {
        Interactable = false;
        // Replaces a selected look as well; a caller that wants the choice to stay visible has to
        // call Select after Lock.
        SetLook(AnswerLook.Inactive);
    }

    public void Unlock()
    {
        Interactable = true;
        SetLook(AnswerLook.Neutral);
    }

    /// <summary>
    /// Deselecting goes to Neutral whatever the look was before, even on a locked button, and
    /// leaves Interactable alone.
    /// </summary>
    public void Select(bool selected) => SetLook(selected ? AnswerLook.Selected : AnswerLook.Neutral);

    public void SetWrong(float delay, bool playEmptySound) => Reveal(AnswerLook.Wrong, delay, playEmptySound);

    public void SetRight(float delay, bool playEmptySound) => Reveal(AnswerLook.Right, delay, playEmptySound);

    public void SetExploded()
    {
        // Look is left as it was; only the painting changes.
        HasExploded = true;
        ActivePlacements?.Hide();
        ApplyLook();
    }

    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        ApplyLook();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Tapped?.Invoke(this, eventData.Position);
    }

    private void Reveal(AnswerLook look, float delay, bool playEmptySound)
    {
        // Drops the handles that are no longer active, so the list holds just what SetAnswer may
        // still need to cancel.
        reveals.RemoveAll(static r => !r.IsActive);
        reveals.Add(GameObject.World.Sequences.After(delay, () =>
        {
            SetLook(look);
            ActivePlacements?.Hide();
            HasExploded = false;
            // Painted a second time because SetLook ran while HasExploded could still be true: an
            // exploded answer revealed as Right would otherwise keep ExplodedColor instead of
            // turning green.
            ApplyLook();

            // The verdict lands with a little bounce, one answer after another.
            if (AnswerUIContainer.ActiveSelf)
            {
                var rect = AnswerUIContainer.RectTransform!;
                transition?.Kill();
                // Starts at 112 % and settles back to full size in 0.3 s; a hidden button skips
                // this but has already taken its verdict colour.
                rect.Scale = new Vector2(1.12f, 1.12f);
                transition = rect.TweenScale(Vector2.One, 0.3f).SetEase(Ease.OutBack);
            }
            if (playEmptySound)
            {
                Audio.Play("misk_empty");
            }
        }, owner: this));
    }

    private void SetLook(AnswerLook look)
    {
        Look = look;
        ApplyLook();
    }

    private void ApplyLook()
    {
        // The explosion is tested first, so a Look set meanwhile is stored but not seen.
        var color = HasExploded ? ExplodedColor : Look switch
        {
            AnswerLook.Inactive => InactiveAnswerColor,
            AnswerLook.Selected => SelectedAnswerColor,
            AnswerLook.Wrong => WrongAnswerColor,
            AnswerLook.Right => RightAnswerColor,
            _ => NeutralAnswerColor,
        };
        BackgroundImage.Color = color;
        AnswerText.Color = HasExploded || Look is AnswerLook.Wrong or AnswerLook.Right ? Color.White : Color.FromHex("#1F2A55");
        // The focus ring is the image on the background's parent; without one, focus is recorded
        // but nothing is drawn.
        var outline = BackgroundImage.GameObject.Parent?.GetComponent<Image>();
        if (outline != null)
        {
            outline.Color = IsFocused ? Color.FromHex("#FFE066") : Color.FromHex("#1F2A55").WithAlpha(0.35f);
        }
    }
}
