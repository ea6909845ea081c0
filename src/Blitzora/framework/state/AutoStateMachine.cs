namespace Kelvane.State;

/// <summary>
/// A state machine whose states last a set duration and then take the first valid transition by themselves.
/// Time left over when a state ends carries into the next one, and states without a duration are passed
/// through at once when a transition onward is valid. Created idle; <see cref="Start"/> enters the initial state.
/// </summary>
public class AutoStateMachine : StateMachine, IAutoStateMachine
{
    private readonly Dictionary<string, float> durations = new(StringComparer.Ordinal);
    private readonly string? initialState;
    private float elapsedTime;
    private float overTime;
    // Counts completed changes, so a nested or queued change that is refused can't hide the outer one.
    private int stateChanges;

    public AutoStateMachine(string? initialState = null, Action<string>? stateChangedCallback = null, bool debugLogs = false)
        : base(initialState, stateChangedCallback, debugLogs, enterInitialState: false)
    {
        this.initialState = initialState;
    }

    public bool IsStarted { get; private set; }

    public float CurrentStateDuration => GetStateDuration(CurrentState);

    public float CurrentStateTimeLeft => CurrentStateDuration - elapsedTime;

    public float CurrentStateElapsedTime => elapsedTime;

    public float CurrentStateProgress
    {
        get
        {
            var duration = CurrentStateDuration;
            return duration > 0 ? Math.Clamp(elapsedTime / duration, 0f, 1f) : 0f;
        }
    }

    public void SetStateDuration(string? state, float duration)
    {
        if (state == null)
        {
            return;
        }

        durations[state] = duration;
    }

    public float GetStateDuration(string? state) => state != null && durations.TryGetValue(state, out var d) ? d : 0f;

    public void Start()
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        if (!string.IsNullOrEmpty(initialState))
        {
            SetState(initialState, force: true);
        }
    }

    public bool IsCurrentStateOver()
    {
        var duration = CurrentStateDuration;
        return duration == 0 || elapsedTime >= duration;
    }

    public override void SetState(string targetState, bool force = false)
    {
        if (!IsStarted && !force)
        {
            return;
        }

        var before = stateChanges;
        base.SetState(targetState, force);
        if (stateChanges == before)
        {
            return;
        }

        if (CurrentStateDuration <= 0)
        {
            AutoTransition();
        }
        else if (elapsedTime > 0)
        {
            // Time carried over from the previous state may already end this one.
            Update(0);
        }
    }

    public override void Update(float deltaTime)
    {
        if (!IsStarted)
        {
            return;
        }

        base.Update(deltaTime);
        var duration = CurrentStateDuration;
        if (duration <= 0)
        {
            return;
        }

        elapsedTime += deltaTime;
        if (elapsedTime >= duration)
        {
            AutoTransition();
        }
    }

    protected override bool CheckTransition(StateTransition? transition) => IsCurrentStateOver() && base.CheckTransition(transition);

    protected override void BeforeStateChange(string targetState)
    {
        base.BeforeStateChange(targetState);
        var leaving = CurrentStateDuration;
        if (leaving > 0)
        {
            overTime = elapsedTime > leaving ? elapsedTime - leaving : 0f;
            elapsedTime = overTime;
        }
    }

    protected override void AfterStateChange()
    {
        base.AfterStateChange();
        stateChanges++;
    }
}
