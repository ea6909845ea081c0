/*
 * Keeps running tweens in two lists: Play puts a tween in added, and the next Advance moves it to
 * active and steps it. A tween started from a callback during that pass therefore waits a frame,
 * so the active list does not grow while it is walked. The static list of runners lets a sequence
 * take a tween out of whichever runner holds it.
 */
namespace Blitzora.Platform;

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
        // A tween inside a sequence is refused, because the sequence already seeks it and a second
        // driver would advance it twice.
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
                // Killed tweens stay listed, and counted in Count, until the next Advance sweeps
                // them out.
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

    /// <summary>
    /// Called by TweenSequence.Insert, since the factories in Tweens start a tween before it can be
    /// inserted.
    /// </summary>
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
                // Without this kill, a tween that throws while still active would be stepped again
                // every frame.
                tween.Kill();
                running = false;
            }

            removed |= !running;
        }

        if (removed)
        {
            // Removal waits until the loop ends so that indexes do not shift under it.
            active.RemoveAll(static t => !t.IsActive);
        }
    }
}
