/*
 * Adds timed states to IStateMachine; AutoStateMachine treats a duration of 0 as already over,
 * with progress 0.
 */
namespace Kelvane.State;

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
