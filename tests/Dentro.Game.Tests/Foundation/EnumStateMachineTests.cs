/*
 * Checks the order in which EnumStateMachine runs its enter, step and exit actions, and what it
 * does with labels it was not given. The actions append a line to a shared list, which the tests
 * compare as a whole, so both a missing call and one in the wrong place fail.
 */
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

public class EnumStateMachineTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// NORMAL gets no exit action, so leaving it adds no line.
    /// </summary>
    private EnumStateMachine<MOVEMENTSTATE> Make()
    {
        var machine = new EnumStateMachine<MOVEMENTSTATE>();
        machine.AddState(MOVEMENTSTATE.NORMAL, () => _calls.Add("enter normal"), () => _calls.Add("step normal"));
        machine.AddState(MOVEMENTSTATE.DASHING, () => _calls.Add("enter dash"), () => _calls.Add("step dash"), () => _calls.Add("exit dash"));
        return machine;
    }

    [Fact]
    public void Before_the_first_change_it_reads_label_zero_and_steps_nothing()
    {
        var machine = new EnumStateMachine<GameState>();
        machine.AddState(GameState.NewGame, step: () => _calls.Add("step"));
        // NewGame is already the current label, being the enum's zero value, but it was never
        // entered, so its step stays silent.
        machine.Step();
        Assert.Equal(GameState.NewGame, machine.CurrentState);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Change_runs_old_exit_then_new_enter_also_for_the_same_label()
    {
        var machine = Make();
        machine.ChangeState(MOVEMENTSTATE.DASHING);
        machine.Step();
        // Changing to the current label is a full re-entry: exit dash, then enter dash again.
        machine.ChangeState(MOVEMENTSTATE.DASHING);
        machine.ChangeState(MOVEMENTSTATE.NORMAL);
        machine.Step();

        Assert.Equal(MOVEMENTSTATE.NORMAL, machine.CurrentState);
        Assert.Equal(
            ["enter dash", "step dash", "exit dash", "enter dash", "exit dash", "enter normal", "step normal"],
            _calls);
    }

    [Fact]
    public void Enter_action_sees_the_new_label()
    {
        var machine = new EnumStateMachine<SHAPE>();
        machine.AddState(SHAPE.Long, enter: () => _calls.Add(machine.CurrentState.ToString()));
        machine.ChangeState(SHAPE.Long);
        Assert.Equal(["Long"], _calls);
    }

    [Fact]
    public void Change_to_a_label_never_added_is_logged_and_changes_nothing()
    {
        // The machine is not handed this world; it has to exist so that the error has a log to
        // land in.
        using var world = new EngineWorld(WorldOptions.ForTests());
        var machine = Make();
        machine.ChangeState(MOVEMENTSTATE.DASHING);
        // Drops the "enter dash" line, leaving what the refused change and the step after it add.
        _calls.Clear();

        machine.ChangeState(MOVEMENTSTATE.FROZEN);
        machine.Step();

        Assert.Equal(MOVEMENTSTATE.DASHING, machine.CurrentState);
        Assert.Equal(["step dash"], _calls);
        Assert.True(world.Log.Contains("FROZEN", LogLevel.Error));
    }
}
