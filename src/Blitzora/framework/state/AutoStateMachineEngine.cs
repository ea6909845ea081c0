using Blitzora.Platform;

namespace Kelvane.State;

/// <summary>Drives one <see cref="AutoStateMachine"/> from the frame loop, on the chosen time source.</summary>
public sealed class AutoStateMachineEngine : Component
{
    private AutoStateMachine? autoStateMachine;
    private float currentRealTime;

    public UpdateTimeMode UpdateTimeMode { get; set; }

    public bool IsPaused { get; private set; }

    public bool IsStarted => autoStateMachine?.IsStarted ?? false;

    /// <summary>A new scene object "Engine: &lt;machine type&gt;" carrying an engine for the machine.</summary>
    public static AutoStateMachineEngine Create(AutoStateMachine machine, UpdateTimeMode updateTimeMode = UpdateTimeMode.DeltaTime, bool autoStart = true)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var go = new GameObject("Engine: " + machine.GetType().Name);
        var engine = go.AddComponent<AutoStateMachineEngine>();
        engine.UpdateTimeMode = updateTimeMode;
        engine.SetAutoStateMachine(machine);
        if (autoStart)
        {
            engine.StartStateMachine();
        }

        return engine;
    }

    public void SetAutoStateMachine(AutoStateMachine? machine) => autoStateMachine = machine;

    public AutoStateMachine? GetAutoStateMachine() => autoStateMachine;

    public void StartStateMachine()
    {
        if (autoStateMachine == null || autoStateMachine.IsStarted)
        {
            return;
        }

        IsPaused = false;

        // Real time counts from the start, not from the application's launch.
        currentRealTime = (float)Time.RealtimeSinceStartup;
        autoStateMachine.Start();
    }

    public void PauseStateMachine() => IsPaused = true;

    public void ResumeStateMachine() => IsPaused = false;

    /// <summary>Feeds the machine when it runs; the frame loop calls this unless the mode is manual.</summary>
    public void Update(float deltaTime)
    {
        if (autoStateMachine != null && autoStateMachine.IsStarted && !IsPaused)
        {
            autoStateMachine.Update(deltaTime);
        }
    }

    protected override void Update()
    {
        switch (UpdateTimeMode)
        {
            case UpdateTimeMode.DeltaTime:
                Update(Time.DeltaTime);
                break;
            case UpdateTimeMode.RealDeltaTime:
                var now = (float)Time.RealtimeSinceStartup;
                var delta = now - currentRealTime;
                currentRealTime = now;
                Update(delta);
                break;
        }
    }
}
