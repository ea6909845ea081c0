/*
 * Drives child tweens and callbacks from one clock. Insert takes a child away from its runner,
 * records its start and length, and stretches Duration to cover it. TweenBase turns elapsed time
 * into a loop position, and ApplyLoop seeks the children already due to that point.
 */
namespace Blitzora.Platform;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> after what is there, <see cref="Join"/> alongside the
/// last appended, <see cref="Insert"/> at a time, <see cref="AppendInterval"/> and <see cref="AppendCallback"/>.
/// </summary>
public sealed class TweenSequence : TweenBase
{
    private readonly List<Entry> entries = [];
    private float lastAppendStart;
    /// <summary>
    /// Lies before time 0, so a callback placed at 0 still passes the Start &gt; lastTime test.
    /// </summary>
    private float lastTime = -1f;

    public TweenSequence Append(TweenBase tween)
    {
        // Saved before Insert grows Duration, so a later Join starts together with this tween.
        lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    public TweenSequence Join(TweenBase tween) => Insert(lastAppendStart, tween);

    public TweenSequence Insert(float time, TweenBase tween)
    {
        TweenRunner.Detach(tween);
        tween.InSequence = true;
        // The length is fixed here, so set the child's delay and loops before inserting it. Delay
        // 0.2 with two loops of 0.5 gives 1.2; an endless child counts as one loop.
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
                    // The cap lands a child on its end even when a long frame jumps past it.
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
