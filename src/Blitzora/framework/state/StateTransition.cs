namespace Kelvane.State;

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
