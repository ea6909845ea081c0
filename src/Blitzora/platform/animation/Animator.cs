namespace Blitzora.Platform;

/// <summary>
/// An animation controller: named states with clips, parameters (bools, floats, integers, triggers) and
/// transitions between states that fire when their trigger is set and their condition holds. Parameters need no
/// declaration. Transitions are checked every frame in the order they were added; a trigger is used up by the
/// transition it fires.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> states = [];
    private readonly List<Transition> transitions = [];
    private readonly Dictionary<string, bool> bools = [];
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, int> integers = [];
    private readonly HashSet<string> triggers = [];
    private readonly HashSet<string> unknownStates = [];
    private AnimationClip? clip;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    public bool UseRealTime { get; set; }

    public string? CurrentState { get; private set; }

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime { get; private set; }

    /// <summary>Progress through the current clip; above 1 for a finished clip that does not loop.</summary>
    public float NormalizedTime => clip == null || clip.Duration <= 0 ? 1f : StateTime / clip.Duration;

    /// <summary>Raised with the state's name each time a state is entered.</summary>
    public UiEvent<string> OnStateEntered { get; } = new();

    /// <summary>The state entered when the animator starts (the first added by default).</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyCollection<string> StateNames => states.Keys;

    public Animator AddState(string name, AnimationClip stateClip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        states[name] = stateClip;
        DefaultState ??= name;
        return this;
    }

    /// <summary>
    /// Adds a transition from a state (null: from any other state) to another, taken when <paramref name="trigger"/>
    /// is set (if given), <paramref name="when"/> holds (if given) and, with <paramref name="atEnd"/>, the current clip
    /// has played to its end.
    /// </summary>
    public Animator AddTransition(string? from, string to, string? trigger = null, Func<Animator, bool>? when = null, bool atEnd = false)
    {
        transitions.Add(new Transition(from, to, trigger, when, atEnd));
        return this;
    }

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => integers[name] = value;

    public int GetInteger(string name) => integers.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state now (from its start, or from a normalised time).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(state, out var next))
        {
            if (unknownStates.Add(state))
            {
                Log.Warning($"Animator - Play() unknown state {state} on {GameObject}");
            }

            return;
        }

        Enter(state, next, normalizedTime * next.Duration);
    }

    protected internal override void Start()
    {
        if (CurrentState == null && DefaultState != null)
        {
            Play(DefaultState);
        }
    }

    protected internal override void Update()
    {
        if (CurrentState == null && DefaultState != null)
        {
            Play(DefaultState);
        }

        StateTime += (UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;

        // The current pose first, so a clip that ends this frame shows its last pose before the next state starts.
        if (clip != null)
        {
            var time = clip.Loop && clip.Duration > 0 ? StateTime % clip.Duration : Math.Min(StateTime, clip.Duration);
            clip.Sample(this, time);
        }

        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From == null ? t.To == CurrentState : t.From != CurrentState)
            {
                continue;
            }

            if ((t.Trigger != null && !triggers.Contains(t.Trigger)) || (t.AtEnd && NormalizedTime < 1f) || (t.When != null && !t.When(this)))
            {
                continue;
            }

            if (t.Trigger != null)
            {
                triggers.Remove(t.Trigger);
            }

            Play(t.To);
            break;
        }

    }

    private void Enter(string state, AnimationClip next, float time)
    {
        CurrentState = state;
        clip = next;
        StateTime = time;
        next.Enter(this);
        next.Sample(this, Math.Min(time, next.Duration));
        OnStateEntered.Invoke(state);
    }

    private readonly record struct Transition(string? From, string To, string? Trigger, Func<Animator, bool>? When, bool AtEnd);
}
