using System.Numerics;
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Base of every game popup: opening and closing sounds, a fade-and-pop entry, a fade-out exit, and the keyboard
/// (Enter submits the topmost popup; Escape reaches its back handler).
/// </summary>
public class BasePopupView : PopupView
{
    public const string OpeningSoundName = "misk_popup";

    private TweenBase? entry;
    private TweenBase? exit;
    private CanvasGroup? group;
    private bool hiding;

    /// <summary>Seconds of the entry animation (real time, so a paused game still animates its popups).</summary>
    public static float EnterDuration { get; set; } = 0.22f;

    /// <summary>Seconds of the exit animation; the popup is hidden (destroyed or deactivated) when it ends.</summary>
    public static float ExitDuration { get; set; } = 0.15f;

    /// <summary>The part that pops in; the whole popup fades.</summary>
    public RectTransform? Panel { get; protected set; }

    /// <summary>Playing its exit animation: closed, out of the open popups, no longer reacting.</summary>
    public bool IsHiding => hiding;

    public virtual void PlayOpeningSound() => Audio.Play(OpeningSoundName);

    public virtual void PlayClosingSound()
    {
    }

    public override void Close(PopupResult result)
    {
        if (hiding)
        {
            return;
        }

        base.Close(result);
    }

    public override void Hide()
    {
        if (ExitDuration <= 0 || HideBehaviour == HideBehaviour.Nothing || !GameObject.ActiveInHierarchy || World.Current == null)
        {
            StopAnimations();
            base.Hide();
            return;
        }

        OnExit();
        hiding = true;
        var behaviour = HideBehaviour;
        if (behaviour == HideBehaviour.Destroy)
        {
            IsBeingDestroy = true;
        }

        SetReacting(false);
        var canvasGroup = Group;
        var panel = Panel;
        StopAnimations();
        exit = Tweens.Progress(ExitDuration, t =>
            {
                canvasGroup.Alpha = 1f - t;
                if (panel != null)
                {
                    panel.Scale = Vector2.One * (1f - (0.06f * t));
                }
            })
            .SetEase(Ease.InQuad)
            .SetRealTime()
            .SetLink(this)
            .OnComplete(() =>
            {
                exit = null;
                hiding = false;
                if (behaviour == HideBehaviour.Destroy)
                {
                    GameObject.Destroy();
                }
                else
                {
                    GameObject.SetActive(false);
                }
            });
    }

    internal static bool IsTopmost(PopupView view) => AllPopups.Count > 0 && AllPopups[^1] == view;

    /// <summary>Enter on the topmost popup: its main action. Nothing by default.</summary>
    protected internal virtual void Submit()
    {
    }

    /// <summary>A character typed while the popup itself has the keyboard. Ignored by default.</summary>
    protected internal virtual void OnTextTyped(char character)
    {
    }

    /// <summary>What gets the keyboard when the popup opens or comes back on top (a text field, or the popup itself).</summary>
    protected virtual GameObject KeyboardTarget => GameObject;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (GetComponent<PopupKeyboard>() == null)
        {
            AddComponent<PopupKeyboard>();
        }
    }

    protected override void OnEnter()
    {
        // Shown again while fading out (a recycled instance): stay, and pop in again.
        StopAnimations();
        hiding = false;
        SetReacting(true);
        base.OnEnter();
        PlayEntry();
        FocusKeyboard();
    }

    protected override void OnExit()
    {
        base.OnExit();
        var events = GameObject.World.EventSystem;
        var selected = events.Selected;
        if (selected != null && IsUnder(selected, GameObject))
        {
            events.SetSelected(null);
        }

        // The popup below gets the keyboard back.
        if (AllPopups.Count > 0 && AllPopups[^1] is BasePopupView below && below != this)
        {
            below.FocusKeyboard();
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();

        // A click on nothing selectable, or Escape in a text field, clears the keyboard focus: the topmost popup
        // takes it back itself (not its field, so that the next Escape reaches its back handler).
        if (!hiding && GameObject.World.EventSystem.Selected == null && IsTopmost(this))
        {
            GameObject.World.EventSystem.SetSelected(GameObject);
        }
    }

    protected void FocusKeyboard()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        GameObject.World.EventSystem.SetSelected(KeyboardTarget);
    }

    private CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    private void PlayEntry()
    {
        var canvasGroup = Group;
        var panel = Panel;
        if (EnterDuration <= 0 || World.Current == null)
        {
            canvasGroup.Alpha = 1f;
            if (panel != null)
            {
                panel.Scale = Vector2.One;
            }

            return;
        }

        canvasGroup.Alpha = 0f;
        if (panel != null)
        {
            panel.Scale = Vector2.One * 0.88f;
        }

        var fade = Tweens.Progress(EnterDuration * 0.7f, t => canvasGroup.Alpha = t).SetRealTime().SetLink(this);
        var pop = Tweens.Progress(EnterDuration, t =>
            {
                if (panel != null)
                {
                    panel.Scale = Vector2.One * (0.88f + (0.12f * t));
                }
            })
            .SetEase(Ease.OutBack)
            .SetRealTime()
            .SetLink(this);
        entry = pop.OnKill(() => fade.Kill(complete: true)).OnComplete(() => fade.Kill(complete: true));
    }

    private static bool IsUnder(GameObject child, GameObject root)
    {
        for (var go = child; go != null; go = go.Parent)
        {
            if (go == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends the entry at its final look; drops a running exit without finishing it.</summary>
    private void StopAnimations()
    {
        var running = entry;
        entry = null;
        running?.Kill(complete: true);
        var leaving = exit;
        exit = null;
        leaving?.Kill();
        if (leaving != null)
        {
            Group.Alpha = 1f;
            if (Panel != null)
            {
                Panel.Scale = Vector2.One;
            }
        }
    }

    private void SetReacting(bool reacting)
    {
        var canvasGroup = Group;
        canvasGroup.Interactable = reacting;
        canvasGroup.BlocksRaycasts = reacting;
        var back = GetComponent<BackButtonHandler>();
        if (back != null)
        {
            back.Enabled = reacting;
        }
    }
}
