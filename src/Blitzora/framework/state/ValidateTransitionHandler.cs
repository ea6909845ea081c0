namespace Kelvane.State;

/// <summary>Answers whether a transition may be taken now.</summary>
public delegate bool ValidateTransitionHandler();
