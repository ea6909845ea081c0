/*
 * Checks the timed state machine in two ways. The first class calls Update by hand and follows how
 * elapsed time is used up, carried over and reported, mostly on straight chains built by Chain.
 * The second puts an engine component between a headless host and the machine, and checks which
 * clock feeds it and how start, pause and resume gate that time.
 */
using Blitzora.Platform;
using Kelvane.State;

namespace Blitzora.Tests.Framework.State;

public class AutoStateMachineTests
{
    /// <summary>
    /// Links each state to the one after it and starts at the first. The last state gets no way
    /// out, so the machine rests there whatever time is left; an empty list would fail on
    /// states[0].
    /// </summary>
    private static AutoStateMachine Chain(params (string Name, float Duration)[] states)
    {
        var machine = new AutoStateMachine(states[0].Name);
        for (var i = 0; i < states.Length; i++)
        {
            machine.SetStateDuration(states[i].Name, states[i].Duration);
            if (i + 1 < states.Length)
            {
                machine.AddTransition(states[i].Name, states[i + 1].Name);
            }
        }

        return machine;
    }

    [Fact]
    public void LeftoverTimeCarriesIntoTheNextStatesAndShortOnesArePassedThrough()
    {
        var machine = Chain(("A", 2f), ("B", 0.4f), ("C", 5f));
        machine.Start();
        machine.Update(1.5f);
        Assert.Equal(("A", 0.75f), (machine.CurrentState, machine.CurrentStateProgress));

        // A has now had 2.5 and needs 2, leaving 0.5; B takes 0.4 of that, and C starts with the
        // remaining 0.1 of its 5.
        machine.Update(1.0f);
        Assert.Equal("C", machine.CurrentState);
        Assert.Equal(0.1f, machine.CurrentStateElapsedTime, 4);
        Assert.Equal(4.9f, machine.CurrentStateTimeLeft, 4);
        Assert.Equal(5f, machine.CurrentStateDuration);
    }

    [Fact]
    public void ZeroDurationStatesArePassedThroughOnEntry()
    {
        var changes = new List<string>();
        var machine = Chain(("Intro", 0f), ("Play", 3f));
        machine.OnStateChanged += changes.Add;
        // Intro lasts 0 and is over on entry, so Start alone reaches Play, yet both states are
        // reported.
        machine.Start();
        Assert.Equal(["Intro", "Play"], changes);
        Assert.Equal(0f, machine.CurrentStateElapsedTime);
    }

    [Fact]
    public void NothingMovesBeforeStart()
    {
        var machine = Chain(("A", 1f), ("B", 1f));
        Assert.Null(machine.CurrentState);
        // Both calls are ignored, not kept for later: the machine is still in A after Start,
        // although 5 would have outlasted it.
        machine.SetState("A");
        machine.Update(5);
        Assert.Null(machine.CurrentState);
        Assert.False(machine.IsStarted);

        machine.Start();
        machine.Start();
        Assert.Equal("A", machine.CurrentState);
    }

    [Fact]
    public void TransitionsWaitUntilTheStateIsOver()
    {
        var machine = Chain(("A", 2f), ("B", 1f));
        machine.Start();
        // The transition is registered, but none of A's 2 has elapsed, so the request is refused;
        // force skips that check.
        machine.SetState("B");
        Assert.Equal("A", machine.CurrentState);
        Assert.False(machine.IsCurrentStateOver());

        machine.SetState("B", force: true);
        Assert.Equal("B", machine.CurrentState);
    }

    [Fact]
    public void AnOverStateWithoutAValidWayOnStays()
    {
        var allowed = false;
        var machine = new AutoStateMachine("A");
        machine.SetStateDuration("A", 1f);
        machine.AddTransition("A", "B", () => allowed);
        machine.Start();
        // With the only exit closed, time keeps adding up in A: 1 - 3 leaves -2, while progress is
        // capped at 1.
        machine.Update(3f);
        Assert.Equal("A", machine.CurrentState);
        Assert.True(machine.IsCurrentStateOver());
        Assert.Equal(-2f, machine.CurrentStateTimeLeft, 4);
        Assert.Equal(1f, machine.CurrentStateProgress);

        allowed = true;
        // Elapsed time becomes 3.5; A's own 1 is taken off and 2.5 moves on to B, which has no
        // exit and stays.
        machine.Update(0.5f);
        Assert.Equal("B", machine.CurrentState);
        Assert.Equal(2.5f, machine.CurrentStateElapsedTime, 4);
    }

    [Fact]
    public void DurationsOfUnknownStatesAreZero()
    {
        var machine = new AutoStateMachine();
        // A null name is accepted without an exception and stores nothing that can be read back.
        machine.SetStateDuration(null, 3f);
        Assert.Equal(0f, machine.GetStateDuration("x"));
        Assert.Equal(0f, machine.GetStateDuration(null));
        Assert.Equal(0f, machine.CurrentStateProgress);
    }
}

[Collection(EngineCollection.Name)]
public class AutoStateMachineEngineTests
{
    [Theory]
    [InlineData(UpdateTimeMode.DeltaTime, 0.5f, 1.0)]
    [InlineData(UpdateTimeMode.RealDeltaTime, 0.5f, 2.0)]
    [InlineData(UpdateTimeMode.Manual, 1f, 0.0)]
    public void EngineFeedsTheMachineFromItsTimeSource(UpdateTimeMode mode, float timeScale, double expectedElapsed)
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        // Time that passes before the machine exists must not show up in its elapsed time.
        host.Run(10);
        var machine = new AutoStateMachine("Wait");
        machine.SetStateDuration("Wait", 100f);
        var engine = AutoStateMachineEngine.Create(machine, mode, autoStart: true);
        Assert.Equal("Engine: AutoStateMachine", engine.GameObject.Name);
        Assert.True(engine.IsStarted);

        Time.TimeScale = timeScale;
        // Two real seconds at scale 0.5 give 1 second of DeltaTime and 2 of RealDeltaTime; Manual
        // gets nothing from the host.
        host.Run(2, frame: 0.25f);
        Assert.Equal(expectedElapsed, machine.CurrentStateElapsedTime, 3);
    }

    [Fact]
    public void PausingFreezesTheMachinesTime()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var machine = new AutoStateMachine("A");
        machine.SetStateDuration("A", 1f);
        machine.AddTransition("A", "B");
        var engine = AutoStateMachineEngine.Create(machine, UpdateTimeMode.RealDeltaTime, autoStart: false);
        host.Run(1);
        Assert.False(engine.IsStarted);
        Assert.Null(machine.CurrentState);

        engine.StartStateMachine();
        // Frames of 0.25 add up exactly in binary, so the float can be compared without a
        // tolerance.
        host.Run(0.5, frame: 0.25f);
        engine.PauseStateMachine();
        host.Run(3, frame: 0.25f);
        Assert.Equal(("A", 0.5f), (machine.CurrentState, machine.CurrentStateElapsedTime));

        engine.ResumeStateMachine();
        // The 0.5 from before the pause still counts, so another 0.5 completes A's duration of 1;
        // the 3 seconds in between add nothing.
        host.Run(0.5, frame: 0.25f);
        Assert.Equal("B", machine.CurrentState);

        engine.Update(10f);
        Assert.Same(machine, engine.GetAutoStateMachine());
    }
}
