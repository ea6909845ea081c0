using Blitzora.Platform;
using Kelvane.SocketIO;

namespace Hurrah;

/// <summary>The countdown of the match screen: the pre-match countdown and each answer window.</summary>
public sealed class ChronoController : Component
{
    /// <summary>Status, total seconds, seconds already elapsed.</summary>
    public readonly SubscriberList<ChronoStatus, float, float> OnChronoStart = new();

    /// <summary>Status, seconds left.</summary>
    public readonly SubscriberList<ChronoStatus, float> OnTick = new();

    public readonly SubscriberList<ChronoStatus> OnChronoStop = new();

    private bool needToUpdateChrono;
    private double timeStartChrono;

    /// <summary>Seconds left.</summary>
    public float Chrono { get; private set; }

    public ChronoStatus Status { get; private set; }

    public bool IsRunning => needToUpdateChrono;

    /// <summary>Starting a running chrono restarts it without a stop notification.</summary>
    public void StartChrono(ChronoStatus status, float totalTime, float passedTime)
    {
        Status = status;
        Chrono = totalTime - passedTime;
        OnChronoStart.Invoke(status, totalTime, passedTime);
        needToUpdateChrono = true;
        timeStartChrono = Time.RealtimeSinceStartup;
    }

    public void StopChrono()
    {
        if (!needToUpdateChrono)
        {
            return;
        }

        needToUpdateChrono = false;
        OnChronoStop.Invoke(Status);
        Status = ChronoStatus.None;
    }

    /// <summary>Real seconds since the chrono last started; pauses of the frame clock do not count, and it goes on after a stop.</summary>
    public float GetTimeFromStartChrono() => (float)(Time.RealtimeSinceStartup - timeStartChrono);

    protected override void Update()
    {
        if (!needToUpdateChrono)
        {
            return;
        }

        // Never shown below zero: the last tick of a countdown reads 0.
        Chrono = Math.Max(0f, Chrono - Time.DeltaTime);
        OnTick.Invoke(Status, Chrono);
        if (Chrono <= 0f)
        {
            StopChrono();
        }
    }
}
