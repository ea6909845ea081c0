namespace Blitzora.Platform;

/// <summary>
/// Something that animates over time: a value <see cref="Tween"/> or a <see cref="TweenSequence"/>. Runs on game
/// time unless <see cref="RealTime"/> is set; stops by itself when its linked component or object is destroyed.
/// Settings are chained: <c>rect.TweenAnchoredPosition(to, 0.3f).SetEase(Ease.OutBack).OnComplete(done)</c>.
/// </summary>
public abstract class TweenBase
{
    private float position;
    private float delayLeft;
    private bool started;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool RealTime { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Still running or waiting (neither complete nor killed).</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => position;

    /// <summary>Delay plus every loop (infinite for endless loops).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + (Duration * Loops);

    internal Component? LinkedComponent { get; private set; }

    internal GameObject? LinkedObject { get; private set; }

    internal bool InSequence { get; set; }

    private Action? Completed { get; set; }

    private Action? Killed { get; set; }

    private Action? Started { get; set; }

    internal void SetDelayCore(float seconds)
    {
        Delay = Math.Max(0, seconds);
        delayLeft = Delay;
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
    }

    internal void SetRealTimeCore(bool realTime) => RealTime = realTime;

    internal void SetLinkCore(Component? component, GameObject? gameObject)
    {
        LinkedComponent = component ?? LinkedComponent;
        LinkedObject = gameObject ?? LinkedObject;
    }

    internal void AddCompleted(Action action) => Completed += action;

    internal void AddKilled(Action action) => Killed += action;

    internal void AddStarted(Action action) => Started += action;

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end first (and reports completion).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        IsKilled = true;
        SafeInvoke(Killed, "OnKill");
    }

    /// <summary>Jumps to the end state and completes (endless loops end on the last loop's end).</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        Begin();
        ApplyLoop(Duration, Loops > 0 && LoopType == LoopType.Yoyo && Loops % 2 == 0);
        Finish();
    }

    /// <summary>Advances by a frame's delta; false once the tween is done.</summary>
    internal bool Advance(float scaledDelta, float realDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if ((LinkedComponent != null && LinkedComponent.IsDestroyed) || (LinkedObject != null && LinkedObject.IsDestroyed))
        {
            IsKilled = true;
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        var dt = RealTime ? realDelta : scaledDelta;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0)
            {
                return true;
            }

            dt = -delayLeft;
            delayLeft = 0;
        }

        Begin();
        position += dt;
        return GotoPosition();
    }

    /// <summary>Puts the tween at a time since its own start (delay included); used by sequences.</summary>
    internal void Seek(float time)
    {
        if (IsKilled)
        {
            return;
        }

        if (time < Delay)
        {
            return;
        }

        Begin();
        position = time - Delay;
        GotoPosition();
    }

    /// <summary>Applies the state at a time inside one loop, playing backwards when reversed.</summary>
    protected abstract void ApplyLoop(float loopTime, bool reversed);

    private bool GotoPosition()
    {
        if (Duration <= 0f)
        {
            ApplyLoop(0, false);
            Finish();
            return false;
        }

        var loop = (int)(position / Duration);
        if (Loops > 0 && loop >= Loops)
        {
            ApplyLoop(Duration, LoopType == LoopType.Yoyo && Loops % 2 == 0);
            Finish();
            return false;
        }

        var local = position - (loop * Duration);
        var reversed = LoopType == LoopType.Yoyo && loop % 2 == 1;
        ApplyLoop(local, reversed);
        return true;
    }

    private void Begin()
    {
        if (started)
        {
            return;
        }

        started = true;
        SafeInvoke(Started, "OnStart");
    }

    private void Finish()
    {
        if (IsComplete)
        {
            return;
        }

        IsComplete = true;
        SafeInvoke(Completed, "OnComplete");
    }

    private static void SafeInvoke(Action? action, string what)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Tween - {what}() callback failed : {e}");
        }
    }
}
