namespace Kelvane.State;

/// <summary>Answers whether a transition may be taken now.</summary>
public delegate bool ValidateTransitionHandler();

/// <summary>How an <see cref="AutoStateMachineEngine"/> measures the time it feeds its machine.</summary>
public enum UpdateTimeMode
{
    /// <summary>The engine's scaled frame time.</summary>
    DeltaTime = 0,

    /// <summary>Real time between two updates, unaffected by the time scale.</summary>
    RealDeltaTime = 1,

    /// <summary>The owner calls <see cref="AutoStateMachineEngine.Update(float)"/> itself.</summary>
    Manual = 2,
}

/// <summary>Optional behaviour of a state.</summary>
public interface IState
{
    void OnEnter();

    void OnUpdate(float deltaTime);

    void OnExit();
}

public interface IStateMachine
{
    event Action<string>? OnStateChanged;

    string? CurrentState { get; }

    void AddState(string name);

    void AddState(string name, IState? state);

    void SetState(string targetState, bool force = false);

    IReadOnlyList<string> GetStateNames();

    void AddTransition(string sourceState, string targetState, ValidateTransitionHandler? validateHandler = null);

    void AddTransitionFromAny(string targetState, ValidateTransitionHandler? validateHandler = null);

    void AddTransitionToAny(string sourceState, ValidateTransitionHandler? validateHandler = null);

    void AutoTransition();

    void Update(float deltaTime);
}

public interface IAutoStateMachine : IStateMachine
{
    bool IsStarted { get; }

    float CurrentStateTimeLeft { get; }

    float CurrentStateElapsedTime { get; }

    float CurrentStateProgress { get; }

    float CurrentStateDuration { get; }

    void Start();

    bool IsCurrentStateOver();
}

/// <summary>
/// One allowed move. <see cref="State"/> is the target of an explicit or from-any transition and the source
/// of a to-any transition.
/// </summary>
public sealed class StateTransition(string state, ValidateTransitionHandler? validateHandler = null)
{
    public string State { get; } = state;

    public ValidateTransitionHandler? ValidateHandler { get; } = validateHandler;

    public bool Check() => ValidateHandler?.Invoke() ?? true;
}
