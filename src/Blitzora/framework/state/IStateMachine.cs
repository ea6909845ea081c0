/*
 * Named states joined by transitions that may carry a validation handler, with the time step
 * passed to Update by the caller. In AutoStateMachine, SetState before Start is ignored unless
 * forced, and a state that runs out calls AutoTransition.
 */
namespace Kelvane.State;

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
