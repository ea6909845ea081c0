/*
 * Pins down the rules of the plain state machine: which moves are allowed, in what order exit,
 * change event and enter run, and what happens to a change requested during another. Tests about
 * order give states a Recorder, whose callbacks write to the shared log that is then compared as a
 * whole. DoorMachine covers a derived machine that registers its transitions in Setup, and the
 * remaining tests look only at CurrentState and the change event.
 */
using Kelvane.State;

namespace Blitzora.Tests.Framework.State;

public class StateMachineTests
{
    /// <summary>
    /// Each callback logs before it runs its hook, so anything a hook sets off appears after the
    /// callback's own line.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : IState
    {
        public Action? Entered { get; set; }

        public Action? Exited { get; set; }

        public void OnEnter()
        {
            log.Add("enter " + name);
            Entered?.Invoke();
        }

        public void OnUpdate(float deltaTime) => log.Add($"update {name} {deltaTime}");

        public void OnExit()
        {
            log.Add("exit " + name);
            Exited?.Invoke();
        }
    }

    /// <summary>Registers its states in Setup, as derived machines do.</summary>
    private sealed class DoorMachine(Action<string>? changed = null) : StateMachine("Closed", changed)
    {
        public bool Locked { get; set; }

        protected override void Setup()
        {
            // The guard is evaluated at each request, not at registration, so changing Locked
            // later takes effect at once.
            AddTransition("Closed", "Open", () => !Locked);
            AddTransition("Open", "Closed");
        }
    }

    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test starts with an empty log.
    /// </summary>
    private readonly List<string> log = [];

    [Fact]
    public void SetupRunsBeforeTheInitialStateIsEntered()
    {
        var changes = new List<string>();
        // The subscriber goes in through the constructor because the initial state is entered
        // there; one added afterwards would miss that first change.
        var door = new DoorMachine(changes.Add);
        Assert.Equal("Closed", door.CurrentState);
        Assert.Null(door.PreviousState);
        Assert.Equal(["Closed"], changes);
        // Names used in a transition become known states without a call to AddState.
        Assert.Equal(["Closed", "Open"], door.GetStateNames());

        door.Locked = true;
        // A refused move is silent: no exception, and the state stays as it was.
        door.SetState("Open");
        Assert.Equal("Closed", door.CurrentState);
        door.Locked = false;
        door.SetState("Open");
        Assert.Equal(("Open", "Closed"), (door.CurrentState, door.PreviousState));
    }

    [Theory]
    [InlineData("explicit", "B", false, "B")]
    [InlineData("explicit", "C", false, "A")]
    [InlineData("explicit", "C", true, "C")]
    [InlineData("fromAny", "C", false, "C")]
    [InlineData("fromAny", "B", false, "A")]
    [InlineData("toAny", "C", false, "C")]
    [InlineData("none", "B", false, "A")]
    [InlineData("none", "unknown", true, "unknown")]
    public void MovesNeedARegisteredTransitionUnlessForced(string registration, string target, bool force, string expected)
    {
        // From A, "explicit" opens only B, "fromAny" opens C from whatever state is current, and
        // "toAny" lets A reach any target. Force needs no registration, not even of the target's
        // name.
        var machine = new StateMachine("A");
        switch (registration)
        {
            case "explicit":
                machine.AddTransition("A", "B");
                break;
            case "fromAny":
                machine.AddTransitionFromAny("C");
                break;
            case "toAny":
                machine.AddTransitionToAny("A");
                break;
        }

        machine.SetState(target, force);
        Assert.Equal(expected, machine.CurrentState);
    }

    [Fact]
    public void TheFirstHandlerOfATransitionStays()
    {
        var machine = new StateMachine("A");
        // A second handler for the same pair is ignored. Both kept guards return false, so B stays
        // closed; if a later one replaced either of them, the move would succeed.
        machine.AddTransition("A", "B", () => false);
        machine.AddTransition("A", "B", () => true);
        machine.AddTransitionFromAny("B", () => false);
        machine.AddTransitionFromAny("B", () => true);
        machine.SetState("B");
        Assert.Equal("A", machine.CurrentState);
    }

    [Fact]
    public void BehavioursAreCalledAroundTheChange()
    {
        var machine = new StateMachine();
        machine.AddState("A", new Recorder("A", log));
        machine.AddState("B", new Recorder("B", log));
        machine.OnStateChanged += s => log.Add("changed " + s);
        machine.AddTransition("A", "B");
        // The machine has no initial state, so no registered transition leads to A and the first
        // entry has to be forced.
        machine.SetState("A", force: true);
        machine.Update(0.5f);
        machine.SetState("B");

        // The change event falls between the old state's exit and the new state's enter.
        Assert.Equal(["changed A", "enter A", "update A 0.5", "exit A", "changed B", "enter B"], log);
        Assert.IsType<Recorder>(machine.GetState<Recorder>("B"));
        Assert.Null(machine.GetState(""));
        Assert.Null(machine.GetState("missing"));
    }

    [Fact]
    public void AChangeAskedDuringAChangeWaitsAndIsValidated()
    {
        var machine = new StateMachine();
        var a = new Recorder("A", log);
        var b = new Recorder("B", log);
        machine.AddState("A", a);
        machine.AddState("B", b);
        machine.AddState("C", new Recorder("C", log));
        machine.AddTransition("A", "B");
        machine.AddTransition("B", "C");
        machine.SetState("A", force: true);
        // Drops the line from entering A, so the comparison starts at the move to B.
        log.Clear();

        machine.OnStateChanged += s =>
        {
            log.Add("changed " + s);
            if (s == "B")
            {
                // Not allowed from A, but allowed from B once the change is complete.
                machine.SetState("C");
            }
        };
        machine.SetState("B");

        // "enter B" comes before "exit B": the request for C, made inside the change event, waited
        // until B was fully entered and was then checked against B's transitions.
        Assert.Equal(["exit A", "changed B", "enter B", "exit B", "changed C", "enter C"], log);
        Assert.Equal("C", machine.CurrentState);
    }

    [Fact]
    public void AChangeAskedOnEnterRunsNested()
    {
        var machine = new StateMachine();
        var b = new Recorder("B", log);
        machine.AddState("A");
        machine.AddState("B", b);
        machine.AddState("C", new Recorder("C", log));
        machine.AddTransition("A", "B");
        machine.AddTransition("B", "C");
        machine.SetState("A", force: true);
        b.Entered = () =>
        {
            // On enter the move to B already counts as complete, so this one runs to its end
            // inside the callback, unlike a request made from the change event.
            machine.SetState("C");
            log.Add("after nested");
        };

        machine.SetState("B");
        // A was added without a behaviour, so leaving it writes no line.
        Assert.Equal(["enter B", "exit B", "enter C", "after nested"], log);
    }

    [Fact]
    public void AutoTransitionTakesTheFirstValidTransition()
    {
        var machine = new StateMachine("A");
        // With no transitions registered this does nothing.
        machine.AutoTransition();
        Assert.Equal("A", machine.CurrentState);

        var allowB = false;
        machine.AddTransition("A", "B", () => allowB);
        machine.AddTransition("A", "C");
        // Transitions are tried in the order they were added: B is blocked, so C is taken. Once
        // allowB is true, the same call from A stops at B.
        machine.AutoTransition();
        Assert.Equal("C", machine.CurrentState);

        machine.SetState("A", force: true);
        allowB = true;
        machine.AutoTransition();
        Assert.Equal("B", machine.CurrentState);
    }

    [Fact]
    public void ToAnyTransitionReEntersTheCurrentStateOnAutoTransition()
    {
        var machine = new StateMachine();
        machine.AddState("A", new Recorder("A", log));
        machine.AddTransition("A", "B", () => false);
        machine.AddTransitionToAny("A");
        machine.SetState("A", force: true);
        // With the guarded way to B closed, the to-any transition is what remains, and it leads
        // back into A itself, with a full exit and enter.
        machine.AutoTransition();
        Assert.Equal(["enter A", "exit A", "enter A"], log);
    }

    [Fact]
    public void DisposeDropsSubscribersOnly()
    {
        var changes = new List<string>();
        var machine = new StateMachine("A", changes.Add);
        machine.AddTransition("A", "B");
        // The constructor's subscriber has seen A by now and hears nothing of the move to B, which
        // still goes through.
        machine.Dispose();
        machine.SetState("B");
        Assert.Equal("B", machine.CurrentState);
        Assert.Equal(["A"], changes);
    }

    [Fact]
    public void AFailingCallbackDoesNotLeaveTheMachineStuck()
    {
        var machine = new StateMachine("A");
        machine.AddTransition("A", "B");
        machine.AddTransition("B", "A");
        machine.OnStateChanged += s =>
        {
            if (s == "B")
            {
                throw new InvalidOperationException("subscriber bug");
            }
        };
        // The exception reaches the caller of SetState. The machine must also stop treating that
        // change as running, or the next request would be held back as one made during a change.
        Assert.Throws<InvalidOperationException>(() => machine.SetState("B"));
        machine.SetState("A");
        Assert.Equal("A", machine.CurrentState);
    }
}
