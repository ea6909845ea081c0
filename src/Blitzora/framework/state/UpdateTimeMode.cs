namespace Kelvane.State;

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
