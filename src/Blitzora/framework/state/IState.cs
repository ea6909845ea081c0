namespace Kelvane.State;

/// <summary>Optional behaviour of a state.</summary>
public interface IState
{
    void OnEnter();

    void OnUpdate(float deltaTime);

    void OnExit();
}
