/*
 * Drives queued steps from Update, in the order they were added. StartLoading adds up their
 * weights and marks the run as started; from then on each Update either starts the next step or,
 * while one is under way, checks its timeout. A step ends through SetItemComplete, called by the
 * queue for auto-complete steps and by outside code for the others, and its weight then counts as
 * loaded. The Update that finds no step left raises the completion event and removes the
 * component.
 */
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>
/// Runs named, weighted steps one after the other, at most one start per frame, and reports weighted progress.
/// </summary>
public sealed class LoadingQueue : Component
{
    private Queue<LoadingItem>? items;
    /// <summary>
    /// Doubles as the running flag: above zero during a run, zero before the start and after a
    /// stop.
    /// </summary>
    private float startTime;
    private float loadedWeight;
    private float targetWeight;
    private LoadingItem? currentItem;

    public bool DebugLogs { get; set; }

    public event Action<float>? OnLoadingProgress;

    public event Action? OnLoadingComplete;

    public event Action<string>? OnLoadingTimeout;

    public static LoadingQueue Create(GameObject target) => target.AddComponent<LoadingQueue>();

    public void AddItem(Action? action, float weight = 1f, bool autoComplete = true, string name = "undefined", float timeoutDuration = 0f)
    {
        items ??= new Queue<LoadingItem>();
        items.Enqueue(new LoadingItem(this)
        {
            Action = action,
            Weight = weight,
            AutoComplete = autoComplete,
            Name = name,
            TimeoutDuration = timeoutDuration,
        });
    }

    public void StartLoading()
    {
        if (items == null || startTime > 0)
        {
            return;
        }

        startTime = Now();
        loadedWeight = 0;
        // The total is fixed here: a step added later still runs, but its weight is missing from
        // the divisor, and clamping keeps progress at 1.
        targetWeight = items.Sum(i => i.Weight);
        OnLoadingProgress?.Invoke(0f);
    }

    public void SetItemComplete()
    {
        var item = currentItem;
        if (item == null)
        {
            return;
        }

        loadedWeight += item.Weight;
        var progress = GetProgressWithout();
        if (DebugLogs)
        {
            Log.Info(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "LoadingQueue - SetItemComplete() itemTime={1:0.00} totalTime={2:0.00} => {3:P2} ({0})",
                item.Name,
                Now() - item.startTime,
                GetTotalTime(),
                progress));
        }

        // Cleared before the event, so a listener that calls SetItemComplete again cannot count
        // the weight twice.
        currentItem = null;
        OnLoadingProgress?.Invoke(progress);
    }

    public void SetItemProgress(float progress)
    {
        if (currentItem == null)
        {
            return;
        }

        currentItem.Progress = Math.Clamp(progress, 0f, 1f);
        OnLoadingProgress?.Invoke(GetProgress());
    }

    /// <summary>
    /// Counts finished weights plus the done share of the current step: with weights 1 and 3, the
    /// first finished and the second at 0.5, it gives (1 + 1.5) / 4 = 0.625.
    /// </summary>
    public float GetProgress()
    {
        if (targetWeight <= 0)
        {
            return 0f;
        }

        var numerator = loadedWeight + (currentItem != null ? currentItem.Weight * currentItem.Progress : 0f);
        return Math.Clamp(numerator / targetWeight, 0f, 1f);
    }

    public float GetTotalTime() => startTime > 0 ? Now() - startTime : 0f;

    public string? GetCurrentItem() => currentItem?.Name;

    public bool IsRunning() => startTime > 0;

    /// <summary>
    /// Only clears the running mark, which halts Update; the queued steps and the current one stay
    /// in place.
    /// </summary>
    public void Stop(bool dispatchOnComplete)
    {
        startTime = 0;
        if (dispatchOnComplete)
        {
            OnLoadingComplete?.Invoke();
        }
    }

    protected override void Update()
    {
        if (startTime <= 0)
        {
            return;
        }

        if (currentItem == null)
        {
            LoadNextItem();
            return;
        }

        var item = currentItem;
        // Reported once per step, and the step stays current: the next one still waits for
        // SetItemComplete.
        if (item.TimeoutDuration > 0 && !item.isTimedOut && Now() - item.startTime >= item.TimeoutDuration)
        {
            item.isTimedOut = true;
            OnLoadingTimeout?.Invoke(item.Name);
        }
    }

    protected override void OnDestroy()
    {
        OnLoadingComplete = null;
        OnLoadingProgress = null;
        items?.Clear();
        currentItem = null;
        startTime = 0;
    }

    private void LoadNextItem()
    {
        if (targetWeight <= 0)
        {
            return;
        }

        if (items != null && items.Count > 0)
        {
            var item = items.Dequeue();
            // Set before the action runs, so the action can report progress or complete the step
            // itself.
            currentItem = item;
            if (DebugLogs)
            {
                Log.Info("LoadingQueue - LoadNextItem() " + item.Name);
            }

            item.startTime = Now();
            item.Progress = 0;
            item.Action?.Invoke();

            // The action may have completed the step itself already; completing twice does nothing.
            if (item.AutoComplete && currentItem == item)
            {
                SetItemComplete();
            }

            return;
        }

        currentItem = null;
        // Raised while startTime is still set, so listeners can read the total time.
        OnLoadingComplete?.Invoke();
        startTime = 0;
        DestroyComponent();
    }

    // Real seconds since start, offset so that a queue started on the very first frame still counts as running.
    private static float Now() => (float)Time.RealtimeSinceStartup + 1e-3f;

    private float GetProgressWithout() => targetWeight <= 0 ? 0f : Math.Clamp(loadedWeight / targetWeight, 0f, 1f);
}
