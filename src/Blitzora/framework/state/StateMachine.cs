/*
 * Runs a machine of named states where a move needs a passing transition unless it is forced.
 * AddState and the AddTransition methods fill the tables; SetState, AutoTransition and Update then
 * work from them. SetState gathers the transitions for the move through GetTransitions, runs the
 * old state's exit, swaps CurrentState, raises OnStateChanged, then runs the new state's enter.
 * isTransitioning covers the part up to the event, and changeStateBuffer holds requests that
 * arrive in that span.
 */
using Blitzora.Platform;

namespace Kelvane.State;

/// <summary>
/// Named states with optional behaviours and guarded transitions. A change requested while another is under
/// way (from an exit, from <see cref="BeforeStateChange"/> or from a change subscriber) is queued and validated
/// once the current change is complete; one requested from <see cref="AfterStateChange"/> or an enter runs
/// at once, nested. Main thread only.
/// </summary>
public class StateMachine : IStateMachine, IDisposable
{
    private readonly Dictionary<string, List<StateTransition>> stateMap = new(StringComparer.Ordinal);
    private readonly List<StateTransition> fromAnyStateList = [];
    private readonly List<StateTransition> toAnyStateList = [];
    private readonly Dictionary<string, IState?> states = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept beside the dictionary because it preserves the order in which states were added.
    /// </summary>
    private readonly List<string> stateNames = [];
    private readonly Queue<string> changeStateBuffer = new();
    private bool isTransitioning;

    public StateMachine(string? initialState = null, Action<string>? stateChangedCallback = null, bool debugLogs = false)
        : this(initialState, stateChangedCallback, debugLogs, enterInitialState: true)
    {
    }

    /// <summary>
    /// Setup runs before a derived constructor's body, so an override can use derived field
    /// initialisers but not values the body assigns. Pass enterInitialState as false when the
    /// derived machine is to enter its first state itself.
    /// </summary>
    protected StateMachine(string? initialState, Action<string>? stateChangedCallback, bool debugLogs, bool enterInitialState)
    {
        DebugLogs = debugLogs;
        // Subscribed before the first state is entered, so the callback hears of that change too.
        if (stateChangedCallback != null)
        {
            OnStateChanged += stateChangedCallback;
        }

        // Derived machines register their states here, before the initial state is entered.
#pragma warning disable CA2214
        Setup();
        if (enterInitialState && !string.IsNullOrEmpty(initialState))
        {
            SetState(initialState, force: true);
        }
#pragma warning restore CA2214
    }

    public event Action<string>? OnStateChanged;

    public bool DebugLogs { get; set; }

    public string? CurrentState { get; private set; }

    public string? PreviousState { get; private set; }

    public virtual void AddState(string name)
    {
        if (string.IsNullOrEmpty(name) || states.ContainsKey(name))
        {
            return;
        }

        states[name] = null;
        stateNames.Add(name);
    }

    /// <summary>
    /// Replaces the behaviour when the name is already registered, whereas the overload without a
    /// behaviour leaves an existing state alone.
    /// </summary>
    public virtual void AddState(string name, IState? state)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        AddState(name);
        states[name] = state;
    }

    public virtual IState? GetState(string? name) => string.IsNullOrEmpty(name) ? null : states.GetValueOrDefault(name);

    public virtual T? GetState<T>(string? name) where T : class, IState => GetState(name) as T;

    public IReadOnlyList<string> GetStateNames() => stateNames.ToArray();

    public void AddTransition(string sourceState, string targetState, ValidateTransitionHandler? validateHandler = null)
    {
        AddState(sourceState);
        AddState(targetState);
        if (!stateMap.TryGetValue(sourceState, out var list))
        {
            list = [];
            stateMap[sourceState] = list;
        }

        // The first registration of a pair wins: adding A to B again with another guard keeps the
        // old guard.
        if (!list.Exists(t => t.State == targetState))
        {
            list.Add(new StateTransition(targetState, validateHandler));
        }
    }

    public void AddTransitionFromAny(string targetState, ValidateTransitionHandler? validateHandler = null)
    {
        AddState(targetState);
        if (!fromAnyStateList.Exists(t => t.State == targetState))
        {
            fromAnyStateList.Add(new StateTransition(targetState, validateHandler));
        }
    }

    public void AddTransitionToAny(string sourceState, ValidateTransitionHandler? validateHandler = null)
    {
        AddState(sourceState);
        if (!toAnyStateList.Exists(t => t.State == sourceState))
        {
            toAnyStateList.Add(new StateTransition(sourceState, validateHandler));
        }
    }

    public virtual void SetState(string targetState, bool force = false)
    {
        if (string.IsNullOrEmpty(targetState))
        {
            return;
        }

        // One passing transition is enough. With no current state, just the from-any transitions
        // to the target can match, so a first move without them needs force.
        if (!force && !GetTransitions(CurrentState, targetState).Exists(CheckTransition))
        {
            return;
        }

        if (isTransitioning)
        {
            // Just the name is queued, so a forced request that had to wait is replayed as an
            // unforced one.
            changeStateBuffer.Enqueue(targetState);
            return;
        }

        isTransitioning = true;
        try
        {
            GetState(CurrentState)?.OnExit();
            BeforeStateChange(targetState);
            PreviousState = CurrentState;
            CurrentState = targetState;
            if (DebugLogs)
            {
                Log.Info($"{GetType().Name} - SetState() {PreviousState} => {targetState}");
            }

            OnStateChanged?.Invoke(targetState);
        }
        finally
        {
            // Cleared even when an exit or a subscriber throws; otherwise later changes would be
            // queued and not run.
            isTransitioning = false;
        }

        AfterStateChange();
        GetState(CurrentState)?.OnEnter();
        // Replays the oldest waiting request. If it is accepted, that nested call goes on to the
        // next one.
        if (changeStateBuffer.Count > 0)
        {
            SetState(changeStateBuffer.Dequeue(), force: false);
        }
    }

    public virtual void AutoTransition()
    {
        if (CurrentState == null || !stateMap.ContainsKey(CurrentState))
        {
            return;
        }

        // Explicit moves are tried in the order they were added: with A to B refused by its guard
        // and A to C unguarded, the machine goes to C. SetState asks the guard again, so a guard
        // must not change its answer by being called.
        var next = GetTransitions(CurrentState, null).Find(CheckTransition);
        if (next != null)
        {
            SetState(next.State, force: false);
        }
    }

    public virtual void Update(float deltaTime) => GetState(CurrentState)?.OnUpdate(deltaTime);

    /// <summary>Only drops the change subscribers; states and transitions stay usable.</summary>
    public virtual void Dispose()
    {
        OnStateChanged = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Where a derived machine registers its states and transitions.</summary>
    protected virtual void Setup()
    {
    }

    protected virtual bool CheckTransition(StateTransition? transition) => transition == null || transition.Check();

    protected virtual void BeforeStateChange(string targetState)
    {
    }

    protected virtual void AfterStateChange()
    {
    }

    /// <summary>
    /// The transitions that bear on a move: explicit ones from <paramref name="from"/> (to <paramref name="to"/>
    /// when given), from-any ones to <paramref name="to"/>, and to-any ones from <paramref name="from"/>.
    /// </summary>
    private List<StateTransition> GetTransitions(string? from, string? to)
    {
        // For A to B this gathers A to B, any to B and A to any, in that order; a null target
        // leaves out the from-any group and keeps all explicit moves from A.
        var result = new List<StateTransition>();
        if (from != null && stateMap.TryGetValue(from, out var explicitList))
        {
            result.AddRange(to == null ? explicitList : explicitList.Where(t => t.State == to));
        }

        if (to != null)
        {
            result.AddRange(fromAnyStateList.Where(t => t.State == to));
        }

        if (from != null)
        {
            result.AddRange(toAnyStateList.Where(t => t.State == from));
        }

        return result;
    }
}
