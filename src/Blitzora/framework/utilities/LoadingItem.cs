/*
 * Carries one step's settings and its run state; the queue stamps the start time and resets
 * progress on starting it, then uses both for timeout checks and progress reports.
 */
namespace Kelvane.Utilities;

/// <summary>One weighted step of a <see cref="LoadingQueue"/>.</summary>
public sealed class LoadingItem
{
    internal LoadingItem(LoadingQueue queue)
    {
        LoadingQueue = queue;
    }

    public LoadingQueue LoadingQueue { get; }

    public Action? Action { get; set; }

    public float Weight { get; set; } = 1f;

    public float Progress { get; set; }

    public bool AutoComplete { get; set; } = true;

    public float TimeoutDuration { get; set; }

    public string Name { get; set; } = "undefined";

    internal float startTime;

    internal bool isTimedOut;
}
