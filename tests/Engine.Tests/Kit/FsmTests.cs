/*
 * Pins down the order of hooks and the bookkeeping of ids in the finite state machine. Journal
 * states and the change callback write into one list, which the tests join with spaces and compare
 * as a single text. ChangeState asks the target's condition, exits the old state, reports the
 * change and enters the new one, while StartState goes straight to the enter hook. The constructor
 * registers A, B and C, and leaves Unregistered free for the tests of missing ids and of the
 * custom state builder.
 */
using Engine.Kit;

namespace Engine.Tests.Kit;

/// <summary>
/// Unregistered is a valid enum value without a state behind it until the builder test claims it.
/// </summary>
public enum Step { A, B, C, Unregistered }

/// <summary>A state that writes every hook it runs into a shared journal.</summary>
public sealed class JournalState(FSM<Step> fsm, List<string> journal, string name, bool condition = true)
    : AbstractState<Step, List<string>>(fsm, journal)
{
    /// <summary>
    /// Runs inside the enter hook, after its journal entry, so a test can call the machine while a
    /// change is still under way.
    /// </summary>
    public Action? OnEntered { get; set; }

    protected override bool OnCondition()
    {
        // Written before the answer is given, so a refused change leaves a trace too.
        Target.Add(name + ".condition");
        return condition;
    }

    protected override void OnEnter()
    {
        Target.Add(name + ".enter");
        OnEntered?.Invoke();
    }

    protected override void OnUpdate() => Target.Add(name + ".update");
    protected override void OnFixedUpdate() => Target.Add(name + ".fixed");
    protected override void OnExit() => Target.Add(name + ".exit");
}

public sealed class FsmTests
{
    private readonly List<string> _journal = new();
    private readonly FSM<Step> _fsm = new();

    public FsmTests()
    {
        _fsm.AddState(Step.A, new JournalState(_fsm, _journal, "A"));
        _fsm.AddState(Step.B, new JournalState(_fsm, _journal, "B"));
        // C refuses entry: a change to it journals "C.condition" and leaves the current state in
        // place.
        _fsm.AddState(Step.C, new JournalState(_fsm, _journal, "C", condition: false));
        _fsm.OnStateChanged((from, to) => _journal.Add($"changed {from}->{to}"));
    }

    // Each case: the calls made ("start X" / "change X"), the hooks that run, then current and previous id.
    public static TheoryData<string, string, Step, Step, bool> ChangeRules => new()
    {
        { "change B", "", Step.A, Step.A, false },
        { "change A", "", Step.A, Step.A, false },
        { "start Unregistered", "", Step.A, Step.A, false },
        { "start A", "A.enter", Step.A, Step.A, true },
        { "start B", "B.enter", Step.B, Step.B, true },
        { "start A; change A", "A.enter", Step.A, Step.A, true },
        { "start A; change Unregistered", "A.enter", Step.A, Step.A, true },
        { "start A; change C", "A.enter C.condition", Step.A, Step.A, true },
        { "start A; change B", "A.enter B.condition A.exit changed A->B B.enter", Step.B, Step.A, true },
        { "start A; change B; change A", "A.enter B.condition A.exit changed A->B B.enter A.condition B.exit changed B->A A.enter", Step.A, Step.B, true },
        { "start A; start B", "A.enter B.enter", Step.B, Step.B, true },
        { "start A; change B; start A", "A.enter B.condition A.exit changed A->B B.enter A.enter", Step.A, Step.A, true },
    };

    /// <summary>
    /// Example: "start A; change B; start A" first gives current B and previous A. The second start
    /// then journals just "A.enter", with no condition, exit or change report, and sets both ids to
    /// A. A change before any start, to the current id or to an unknown id does nothing, not even
    /// ask a condition.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeRules))]
    public void Start_and_change_follow_the_rules(string calls, string hooks, Step current, Step previous, bool hasState)
    {
        foreach (var call in calls.Split("; "))
        {
            var parts = call.Split(' ');
            var id = Enum.Parse<Step>(parts[1]);
            if (parts[0] == "start") _fsm.StartState(id);
            else _fsm.ChangeState(id);
        }
        Assert.Equal(hooks, string.Join(' ', _journal));
        Assert.Equal(current, _fsm.CurrentStateId);
        Assert.Equal(previous, _fsm.PreviousStateId);
        // Both ids read A before any start, the enum's default, so CurrentState is what tells a
        // started machine from an idle one.
        Assert.Equal(hasState, _fsm.CurrentState is not null);
        if (hasState) Assert.Same(_fsm.States[current], _fsm.CurrentState);
    }

    [Fact]
    public void A_change_made_while_entering_completes_inside_the_outer_change()
    {
        var b = (JournalState)_fsm.States[Step.B];
        b.OnEntered = () =>
        {
            // B is already current when its enter hook runs, so this change exits B and enters A
            // in full before the outer call returns. The machine therefore ends in A with B as
            // previous, although the outer call asked for B.
            _fsm.ChangeState(Step.A);
            _journal.Add("B.enter returns");
        };
        _fsm.StartState(Step.A);
        _fsm.ChangeState(Step.B);
        _journal.Add("change returned");
        Assert.Equal(
            "A.enter B.condition A.exit changed A->B B.enter A.condition B.exit changed B->A A.enter B.enter returns change returned",
            string.Join(' ', _journal));
        Assert.Equal(Step.A, _fsm.CurrentStateId);
        Assert.Equal(Step.B, _fsm.PreviousStateId);
    }

    [Fact]
    public void Per_frame_steps_reach_only_the_current_state()
    {
        // Before a start there is no current state, and both steps must pass without an error or a
        // journal entry.
        _fsm.Update();
        _fsm.FixedUpdate();
        _fsm.StartState(Step.B);
        _fsm.Update();
        _fsm.FixedUpdate();
        Assert.Equal("B.enter B.update B.fixed", string.Join(' ', _journal));
    }

    [Fact]
    public void An_id_takes_one_state()
    {
        // The refusal names the id together with its enum type, which is the text checked below.
        var e = Assert.Throws<ArgumentException>(() => _fsm.AddState(Step.A, new CustomState()));
        Assert.Contains("Step.A", e.Message);
    }

    [Fact]
    public void The_custom_state_builder_registers_free_ids_and_refuses_other_kinds()
    {
        // A is held by a JournalState, which the builder cannot return as a custom state, so the
        // answer is null.
        Assert.Null(_fsm.State(Step.A));

        // A free id gets a new custom state, registered at once; asking again returns that same
        // object for further set-up.
        var built = _fsm.State(Step.Unregistered);
        Assert.NotNull(built);
        Assert.Same(built, _fsm.States[Step.Unregistered]);
        Assert.Same(built, _fsm.State(Step.Unregistered));

        // The condition captures the variable, not its value, so setting it to true later opens
        // the state without building it again.
        var allow = false;
        built!.OnCondition(() => allow)
            .OnEnter(() => _journal.Add("custom.enter"))
            .OnUpdate(() => _journal.Add("custom.update"))
            .OnFixedUpdate(() => _journal.Add("custom.fixed"))
            .OnExit(() => _journal.Add("custom.exit"));
        _fsm.StartState(Step.A);
        // Refused while allow is false; the custom condition writes nothing, so the journal goes
        // from "A.enter" straight to the "A.exit" of the second attempt.
        _fsm.ChangeState(Step.Unregistered);
        allow = true;
        _fsm.ChangeState(Step.Unregistered);
        _fsm.Update();
        _fsm.FixedUpdate();
        _fsm.ChangeState(Step.B);
        Assert.Equal(
            "A.enter A.exit changed A->Unregistered custom.enter custom.update custom.fixed B.condition custom.exit changed Unregistered->B B.enter",
            string.Join(' ', _journal));
    }

    [Fact]
    public void An_empty_custom_state_answers_true_and_does_nothing()
    {
        // With no delegates set, the condition defaults to true, so such a state can be entered,
        // and the other hooks do nothing.
        var empty = new CustomState();
        Assert.True(empty.Condition());
        empty.Enter();
        empty.Update();
        empty.FixedUpdate();
        empty.Exit();
    }
}
