/*
 * Shows the mascot on the map and moves it in a straight line between two positions. DisplayPlayer
 * builds the view through ReloadPlayer; MovePlayer just records the run, and Update carries it out
 * frame by frame, ending with the arrival sound and the callback. IsMoving guards the fields that
 * describe the run. Between OnEnable and OnDisable a profile change can reload the view.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The player's mascot standing on the progress map. It runs from marker to marker in game time and reloads when
/// the profile's hue or evolution changes (a rename alone leaves it as it is).
/// </summary>
public sealed class ProgressPlayerAvatar : Component
{
    public const string RunningSound = "zibbos_step";
    public const string ArrivalSound = "zibbos_ouou";

    private Vector2 from;
    private Vector2 to;
    private float elapsed;
    private Action? moveCallback;
    private SoundHandle? playerAudioController;
    private bool listening;

    public RectTransform PlayerContainer { get; set; } = null!;

    public float TimeToMove { get; set; } = 1.5f;

    public bool IsMoving { get; private set; }

    /// <summary>
    /// -1 until ReloadPlayer has run; OnProfileChanged compares this and the evolution with the
    /// profile to decide on a reload.
    /// </summary>
    public int CurrentAvatarColor { get; private set; } = -1;

    public int CurrentAvatarEvol { get; private set; } = -1;

    public Avatar? AvatarView { get; private set; }

    /// <summary>The mascot's animation controller when its view has one.</summary>
    public Animator? AvatarAnimator { get; private set; }

    /// <summary>Reloads the mascot and puts it at <paramref name="position"/>.</summary>
    public Avatar DisplayPlayer(Vector2 position)
    {
        ReloadPlayer();
        PlayerContainer.AnchoredPosition = position;
        return AvatarView!;
    }

    /// <summary>Runs to <paramref name="target"/>; a request during a run is dropped and its callback never runs.</summary>
    public void MovePlayer(Vector2 target, Action? callback)
    {
        if (IsMoving)
        {
            Log.Info("ProgressPlayerAvatar - MovePlayer() already moving, dropped");
            return;
        }

        // No run is needed, but the callback still has to come, since ProgressMap's pass waits for
        // it.
        if (PlayerContainer.AnchoredPosition == target)
        {
            callback?.Invoke();
            return;
        }

        IsMoving = true;
        from = PlayerContainer.AnchoredPosition;
        to = target;
        elapsed = 0f;
        moveCallback = callback;
        AvatarAnimator?.SetBool("run", true);
        AvatarAnimator?.SetTrigger("runTrigger");
        playerAudioController = Audio.Play(RunningSound, 0.6f, loop: true);
    }

    public void ReloadPlayer()
    {
        var profile = UserManager.Instance.Profile;
        // The old view goes first, and the animator is fetched again below because the previous
        // one belonged to that view.
        AvatarView?.GameObject.Destroy();
        AvatarView = Avatar.Create(profile.Evol, PlayerContainer.GameObject, profile.Color);
        AvatarView.GameObject.RectTransform!.Stretch();
        AvatarView.SetLocalPlayer();
        AvatarAnimator = AvatarView.GetComponent<Animator>();
        CurrentAvatarColor = profile.Color;
        CurrentAvatarEvol = profile.Evol;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!listening)
        {
            UserManager.Instance.Profile.OnDataChanged += OnProfileChanged;
            listening = true;
        }
    }

    protected override void OnDisable()
    {
        StopListening();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopListening();
        // The running sound loops, so it has to be stopped here if the mascot is destroyed during
        // a run.
        playerAudioController?.Stop();
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsMoving)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        // With TimeToMove at 1.5 and 0.75 elapsed the mascot is half-way. A TimeToMove of 0 does
        // not enter this branch, so there is no division by zero and the run ends on the next
        // Update.
        if (elapsed < TimeToMove)
        {
            PlayerContainer.AnchoredPosition = from + ((to - from) * Math.Clamp(elapsed / TimeToMove, 0f, 1f));
            return;
        }

        // Set exactly, so that a later MovePlayer to the same marker compares equal.
        PlayerContainer.AnchoredPosition = to;
        AvatarAnimator?.SetBool("run", false);
        playerAudioController?.Stop();
        playerAudioController = null;
        AvatarAnimator?.SetTrigger("very-very-happy");
        Audio.Play(ArrivalSound);
        // The run's state is reset before the callback, which may start the next run straight
        // away.
        IsMoving = false;
        var callback = moveCallback;
        moveCallback = null;
        callback?.Invoke();
    }

    private void StopListening()
    {
        if (listening)
        {
            UserManager.Instance.Profile.OnDataChanged -= OnProfileChanged;
            listening = false;
        }
    }

    private void OnProfileChanged()
    {
        var profile = UserManager.Instance.Profile;
        if (profile.Color != CurrentAvatarColor || profile.Evol != CurrentAvatarEvol)
        {
            ReloadPlayer();
        }
    }
}
