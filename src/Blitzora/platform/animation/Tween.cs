using System.Numerics;

namespace Blitzora.Platform;

public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart,

    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
}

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

/// <summary>Animates one value from a start to an end with an easing curve.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Number of loops (-1: until killed); yoyo loops play every other loop backwards.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : TweenBase
    {
        tween.SetLoopsCore(loops, type);
        return tween;
    }

    /// <summary>Runs on real time, unaffected by <see cref="Time.TimeScale"/> (menus while the game is paused).</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : TweenBase
    {
        tween.SetRealTimeCore(realTime);
        return tween;
    }

    /// <summary>Kills the tween when the component is destroyed.</summary>
    public static T SetLink<T>(this T tween, Component component) where T : TweenBase
    {
        tween.SetLinkCore(component, null);
        return tween;
    }

    public static T SetLink<T>(this T tween, GameObject gameObject) where T : TweenBase
    {
        tween.SetLinkCore(null, gameObject);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action action) where T : TweenBase
    {
        tween.AddCompleted(action);
        return tween;
    }

    public static T OnKill<T>(this T tween, Action action) where T : TweenBase
    {
        tween.AddKilled(action);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action action) where T : TweenBase
    {
        tween.AddStarted(action);
        return tween;
    }
}

public sealed class Tween : TweenBase
{
    private readonly Action<float> apply;

    /// <summary>A tween that calls <paramref name="apply"/> with the eased progress 0..1 (Back/Elastic overshoot).</summary>
    public Tween(float duration, Action<float> apply)
    {
        Duration = Math.Max(0, duration);
        this.apply = apply;
    }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    protected override void ApplyLoop(float loopTime, bool reversed)
    {
        var t = Duration > 0 ? Math.Clamp(loopTime / Duration, 0f, 1f) : 1f;
        if (reversed)
        {
            t = 1f - t;
        }

        apply(Easing.Evaluate(Ease, t));
    }
}

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> after what is there, <see cref="Join"/> alongside the
/// last appended, <see cref="Insert"/> at a time, <see cref="AppendInterval"/> and <see cref="AppendCallback"/>.
/// </summary>
public sealed class TweenSequence : TweenBase
{
    private readonly List<Entry> entries = [];
    private float lastAppendStart;
    private float lastTime = -1f;

    public TweenSequence Append(TweenBase tween)
    {
        lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    public TweenSequence Join(TweenBase tween) => Insert(lastAppendStart, tween);

    public TweenSequence Insert(float time, TweenBase tween)
    {
        TweenRunner.Detach(tween);
        tween.InSequence = true;
        var length = tween.Loops < 0 ? tween.Delay + tween.Duration : tween.TotalDuration;
        entries.Add(new Entry(time, length, tween, null));
        Duration = Math.Max(Duration, time + length);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public TweenSequence InsertCallback(float time, Action callback)
    {
        entries.Add(new Entry(time, 0, null, callback));
        Duration = Math.Max(Duration, time);
        return this;
    }

    protected override void ApplyLoop(float loopTime, bool reversed)
    {
        var time = reversed ? Duration - loopTime : loopTime;
        if (time < lastTime)
        {
            // A new loop: its callbacks fire again.
            lastTime = -1f;
        }

        foreach (var entry in entries)
        {
            if (entry.Tween != null)
            {
                if (time >= entry.Start)
                {
                    entry.Tween.Seek(Math.Min(time - entry.Start, entry.Length));
                }
            }
            else if (entry.Callback != null && !reversed && entry.Start > lastTime && entry.Start <= time)
            {
                try
                {
                    entry.Callback();
                }
                catch (Exception e)
                {
                    Log.Error($"TweenSequence - ApplyLoop() callback failed : {e}");
                }
            }
        }

        lastTime = time;
    }

    private readonly record struct Entry(float Start, float Length, TweenBase? Tween, Action? Callback);
}

/// <summary>Advances the world's tweens once per frame after the timed sequences.</summary>
public sealed class TweenRunner
{
    private static readonly List<TweenRunner> runners = [];
    private readonly List<TweenBase> active = [];
    private readonly List<TweenBase> added = [];

    internal TweenRunner()
    {
        lock (runners)
        {
            runners.Add(this);
        }
    }

    public int Count => active.Count + added.Count;

    /// <summary>Starts a tween (tweens start themselves through <see cref="Tweens"/>; call this for hand-made ones).</summary>
    public T Play<T>(T tween) where T : TweenBase
    {
        if (!tween.InSequence && !active.Contains(tween) && !added.Contains(tween))
        {
            added.Add(tween);
        }

        return tween;
    }

    /// <summary>Kills every tween linked to a component or object.</summary>
    public int KillLinked(object target, bool complete = false)
    {
        var n = 0;
        foreach (var list in (ReadOnlySpan<List<TweenBase>>)[active, added])
        {
            foreach (var t in list)
            {
                if (t.IsActive && (t.LinkedComponent == target || t.LinkedObject == target))
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }

        return n;
    }

    public void KillAll()
    {
        foreach (var t in active)
        {
            t.Kill();
        }

        foreach (var t in added)
        {
            t.Kill();
        }

        active.Clear();
        added.Clear();
    }

    internal static void Detach(TweenBase tween)
    {
        lock (runners)
        {
            foreach (var runner in runners)
            {
                runner.active.Remove(tween);
                runner.added.Remove(tween);
            }
        }
    }

    internal void Release()
    {
        KillAll();
        lock (runners)
        {
            runners.Remove(this);
        }
    }

    internal void Advance(float scaledDelta, float realDelta)
    {
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }

        var removed = false;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = active[i];
            bool running;
            try
            {
                running = tween.Advance(scaledDelta, realDelta);
            }
            catch (Exception e)
            {
                Log.Error($"TweenRunner - Advance() tween failed : {e}");
                tween.Kill();
                running = false;
            }

            removed |= !running;
        }

        if (removed)
        {
            active.RemoveAll(static t => !t.IsActive);
        }
    }
}
