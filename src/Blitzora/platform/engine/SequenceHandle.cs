namespace Blitzora.Platform;

/// <summary>A scheduled action: wait, then act. Cancel it to drop the action.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(Action action, double delay, bool realTime, Component? owner)
    {
        Action = action;
        Remaining = delay;
        RealTime = realTime;
        Owner = owner;
    }

    public bool IsCancelled { get; private set; }

    public bool IsDone { get; internal set; }

    public bool IsActive => !IsCancelled && !IsDone;

    internal Action Action { get; }

    internal double Remaining { get; set; }

    internal bool RealTime { get; }

    internal Component? Owner { get; }

    /// <summary>Seconds between runs of a repeating action; 0 runs it once.</summary>
    public double Period { get; set; }

    public void Cancel() => IsCancelled = true;
}
