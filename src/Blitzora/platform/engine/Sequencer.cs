/*
 * Counts down scheduled actions and runs those that are due each time Advance is called, which
 * World.Step does once per frame. After and Every only put handles in a waiting list; Advance
 * moves them into the running list first, so an action scheduled from inside another action waits
 * for the next call. Handles are cancelled by flag, and Advance later removes them.
 */
namespace Blitzora.Platform;

/// <summary>
/// Timed sequences on game time (scaled) or real time. An action whose owner component is destroyed is dropped.
/// </summary>
public sealed class Sequencer
{
    private readonly List<SequenceHandle> items = [];
    private readonly List<SequenceHandle> added = [];

    public int Count => items.Count + added.Count;

    public SequenceHandle After(double seconds, Action action, bool realTime = false, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var handle = new SequenceHandle(action, Math.Max(0, seconds), realTime, owner);
        added.Add(handle);
        return handle;
    }

    /// <summary>Runs the action every period until the handle is cancelled.</summary>
    public SequenceHandle Every(double period, Action action, bool realTime = false, Component? owner = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        var handle = After(period, action, realTime, owner);
        handle.Period = period;
        return handle;
    }

    public void CancelAll()
    {
        foreach (var item in items)
        {
            item.Cancel();
        }

        foreach (var item in added)
        {
            item.Cancel();
        }

        items.Clear();
        added.Clear();
    }

    internal void Advance(float scaledDelta, float realDelta)
    {
        if (added.Count > 0)
        {
            items.AddRange(added);
            added.Clear();
        }

        if (items.Count == 0)
        {
            return;
        }

        var removed = false;
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            var item = items[i];
            // A cancelled handle, or one whose owner is destroyed, is dropped here without
            // running, so it still counts in Count until this pass.
            if (item.IsCancelled || (item.Owner != null && item.Owner.IsDestroyed))
            {
                item.IsDone = true;
                removed = true;
                continue;
            }

            item.Remaining -= item.RealTime ? realDelta : scaledDelta;
            // The small tolerance lets a rounding residue from repeated subtraction count as zero
            // instead of costing another frame.
            if (item.Remaining > 1e-9)
            {
                continue;
            }

            if (item.Period > 0)
            {
                // Adding the period keeps the overshoot, so the rhythm does not drift: with period
                // 1, a Remaining of -0.25 becomes 0.75.
                item.Remaining += item.Period;
            }
            else
            {
                item.IsDone = true;
                removed = true;
            }

            try
            {
                item.Action();
            }
            catch (Exception e)
            {
                Log.Error($"Sequencer - Advance() scheduled action failed : {e}");
            }
        }

        if (removed)
        {
            items.RemoveAll(static x => x.IsDone);
        }
    }
}
