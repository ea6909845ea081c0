using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The screen's handle on an animated child: the views ask it for states (bools, triggers, a held mood) and it
/// passes them to the child's animation controller. It shows what the child draws in its own image (copied every
/// frame) when it has one, and a player's name and score when given one.
/// </summary>
public sealed class AnimationControllerUI : Component
{
    private Animator? animator;

    public Image? Target { get; set; }

    /// <summary>The animated child whose picture is copied.</summary>
    public Image? Source { get; set; }

    public Text? NameText { get; set; }

    public Text? ScoreText { get; set; }

    /// <summary>Longest name shown; 0 shows it whole.</summary>
    public int MaxNameCharacters { get; set; }

    public Player? Player { get; private set; }

    /// <summary>The controller of the animated child.</summary>
    public Animator? Animator
    {
        get => animator != null && !animator.IsDestroyed ? animator : null;
        set => animator = value;
    }

    /// <summary>The state the child plays now.</summary>
    public string? CurrentState => Animator?.CurrentState;

    /// <summary>Drives <paramref name="avatar"/>: its controller takes the states, its picture is the one copied.</summary>
    public void SetAvatar(Avatar? avatar)
    {
        Animator = avatar?.Animator;
        Source = avatar?.Image;
    }

    public void SetPlayer(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        PlayerUI.Show(player, NameText, ScoreText, MaxNameCharacters, ellipsize: false);
    }

    public void SetBool(string name, bool value) => Animator?.SetBool(name, value);

    public bool GetBool(string name) => Animator?.GetBool(name) == true;

    public void SetTrigger(string name) => Animator?.SetTrigger(name);

    public void ResetTriggers(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (Animator is not { } target)
        {
            return;
        }

        for (var i = 0; i < names.Count; i++)
        {
            target.ResetTrigger(names[i]);
        }
    }

    /// <summary>Plays <paramref name="state"/> now; held, it starts again at each end (a mood) until another state is asked for.</summary>
    public void Play(string state, bool hold = false)
    {
        if (Animator is not { } target)
        {
            return;
        }

        target.SetBool(AvatarAnimations.Hold, hold);
        target.Play(state);
    }

    protected override void LateUpdate()
    {
        if (Target != null && Source != null && Target != Source)
        {
            Target.Sprite = Source.DisplayedSprite;
            Target.Color = Source.Color;
        }
    }
}
