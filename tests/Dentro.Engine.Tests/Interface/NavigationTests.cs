/*
 * Checks keyboard-style navigation and the two clickable controls, Button and Toggle, in a
 * headless UiFixture world. Tests act in two ways: calls on World.InterfaceEvents such as
 * SetSelected and SendMove act at once, while key presses and pointer input are queued and take
 * effect when Frame runs. Layout gives the navigation tests their four named selectables, and its
 * Watcher components write to the static s_log, which a test has to clear before it compares the
 * log.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class NavigationTests
{
    /// <summary>
    /// Static because the Watcher components are created by AddComponent and have no reference to
    /// the test. xUnit runs the tests of one class one after another, so they don't write to it at
    /// the same time, but entries stay from test to test.
    /// </summary>
    private static readonly List<string> s_log = [];

    /// <summary>Logs its select events.</summary>
    private sealed class Watcher : Behaviour, ISelectHandler, IDeselectHandler, ISubmitHandler
    {
        public void OnSelect(BaseEventData e) => s_log.Add($"{Name} select");

        public void OnDeselect(BaseEventData e) => s_log.Add($"{Name} deselect");

        public void OnSubmit(BaseEventData e) => s_log.Add($"{Name} submit");
    }

    /// <summary>A chooser that takes left and right for itself and leaves up and down to the default navigation.</summary>
    private sealed class Chooser : Selectable
    {
        /// <summary>
        /// Counts moves taken by the chooser itself: right adds one, left takes one away, with no
        /// limit at either end.
        /// </summary>
        public int Index;

        /// <summary>
        /// Not calling the base for left and right is what keeps the selection here; any other
        /// direction, None included, goes to the base and may move the selection away.
        /// </summary>
        public override void OnMove(AxisEventData eventData)
        {
            if (eventData.MoveDir == MoveDirection.Left)
                Index--;
            else if (eventData.MoveDir == MoveDirection.Right)
                Index++;
            else
                base.OnMove(eventData);
        }
    }

    // Layout on the canvas:      A (-200, 100)   B (200, 100)
    //                            C (-200,-100)   D (220, -60) (interactable off when asked)
    private static Dictionary<string, Selectable> Layout(UiFixture ui)
    {
        var map = new Dictionary<string, Selectable>();
        // D is deliberately off the grid: from B it lies 20 right and 160 down, from C it lies 420
        // right and 40 up. A strict row or column match would miss it, so the search has to weigh
        // direction and distance.
        foreach (var (name, x, y) in new[] { ("A", -200f, 100f), ("B", 200f, 100f), ("C", -200f, -100f), ("D", 220f, -60f) })
        {
            var s = ui.Element<Selectable>(name, ui.Canvas, x, y, 100, 60);
            s.Owner.AddComponent<Image>();
            s.Owner.AddComponent<Watcher>();
            map[name] = s;
        }
        return map;
    }

    /// <summary>
    /// Where nothing lies in the direction (left of A), or the direction is None, the expected
    /// target is the start itself: the selection stays and isn't cleared.
    /// </summary>
    [Theory]
    [InlineData("A", MoveDirection.Right, "B")]
    [InlineData("A", MoveDirection.Down, "C")]
    [InlineData("A", MoveDirection.Left, "A")]
    [InlineData("B", MoveDirection.Down, "D")]
    [InlineData("C", MoveDirection.Right, "D")]
    [InlineData("D", MoveDirection.Up, "B")]
    [InlineData("D", MoveDirection.None, "D")]
    public void MovesGoToTheNearestSelectableInTheDirection(string from, MoveDirection dir, string to)
    {
        using var ui = new UiFixture();
        var map = Layout(ui);
        ui.World.InterfaceEvents.SetSelected(map[from].Owner);
        ui.World.InterfaceEvents.SendMove(dir);
        Assert.Equal(to, ui.World.InterfaceEvents.CurrentSelected!.Name);
    }

    [Fact]
    public void NonInteractableSelectablesAreSkippedAlsoThroughTheirGroup()
    {
        using var ui = new UiFixture();
        var map = Layout(ui);
        // The group alone is switched off; D's own Interactable isn't touched, so its Disabled
        // state below comes from the group. With D out, the move right from C takes B, 400 right
        // and 200 up.
        map["D"].Owner.AddComponent<CanvasGroup>().Interactable = false;
        ui.World.InterfaceEvents.SetSelected(map["C"].Owner);
        ui.World.InterfaceEvents.SendMove(MoveDirection.Right);
        Assert.Equal("B", ui.World.InterfaceEvents.CurrentSelected!.Name);
        Assert.Equal(SelectionState.Disabled, map["D"].CurrentState);
        // B is still interactable but no longer a navigation target. D is disabled and A is
        // straight above C, so no candidate is left on the right and C keeps the selection.
        map["B"].Navigation = NavigationMode.None;
        ui.World.InterfaceEvents.SetSelected(map["C"].Owner);
        ui.World.InterfaceEvents.SendMove(MoveDirection.Right);
        Assert.Equal("C", ui.World.InterfaceEvents.CurrentSelected!.Name);
    }

    [Fact]
    public void SelectDeselectSubmitAndArrowKeys()
    {
        using var ui = new UiFixture();
        var map = Layout(ui);
        // Other tests here select objects with a Watcher too, so their entries have to go first.
        s_log.Clear();
        var es = ui.World.InterfaceEvents;
        es.SetSelected(map["A"].Owner);
        // Selecting the object that is already selected sends no second select and no deselect:
        // the log below has "A select" once.
        es.SetSelected(map["A"].Owner);
        // Both keys are handled in one frame, in queue order: the arrow first moves the selection
        // from A to B, so Return submits B and not A. The old object's deselect comes before the
        // new one's select.
        ui.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.RightArrow));
        ui.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.Return));
        ui.Frame();
        Assert.Equal(["A select", "A deselect", "B select", "B submit"], s_log);
        // A selected element reports Highlighted although no pointer is over it.
        Assert.Equal(SelectionState.Highlighted, map["B"].CurrentState);
        Assert.Equal(SelectionState.Normal, map["A"].CurrentState);

        // A press on empty space clears the selection.
        ui.Down(0, -400);
        ui.Up(0, -400);
        ui.Frame();
        Assert.Null(es.CurrentSelected);
        Assert.Equal("B deselect", s_log[^1]);
    }

    [Fact]
    public void AnOverriddenMoveFallsBackToTheDefault()
    {
        using var ui = new UiFixture();
        var chooser = ui.Element<Chooser>("Chooser", ui.Canvas, 0, 0, 300, 60);
        var below = ui.Element<Button>("Below", ui.Canvas, 0, -200, 300, 60);
        var es = ui.World.InterfaceEvents;
        chooser.Select();
        // Right, right, left gives 0 + 1 + 1 - 1 = 1, and the selection hasn't left the chooser.
        // Down then takes the base path to the button 200 units below.
        es.SendMove(MoveDirection.Right);
        es.SendMove(MoveDirection.Right);
        es.SendMove(MoveDirection.Left);
        Assert.Equal(1, chooser.Index);
        Assert.Same(chooser.Owner, es.CurrentSelected);
        es.SendMove(MoveDirection.Down);
        Assert.Same(below.Owner, es.CurrentSelected);
    }

    [Fact]
    public void ButtonsTintTheirGraphicAndRunTheirClickList()
    {
        using var ui = new UiFixture();
        var button = ui.Element<Button>("Button", ui.Canvas, 0, 0, 200, 100);
        var image = button.Owner.AddComponent<Image>();
        // The tint multiplies channel by channel: (1, 0.5, 1) times the pressed (0.5, 0.5, 0.5)
        // gives (0.5, 0.25, 0.5). The result is read from DrawColor; Color keeps the untinted
        // value.
        image.Color = new Color(1f, 0.5f, 1f, 1f);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        var log = new List<string>();
        button.OnClick.Add(() => log.Add("first"));
        button.OnClick.Add(() => log.Add("second"));
        // Assigning by index swaps the first callback in place, so "replaced" still runs before
        // "second".
        button.OnClick[0] = () => log.Add("replaced");

        ui.Down(0, 0);
        ui.Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 1f), image.DrawColor);
        ui.Up(0, 0);
        ui.Frame();
        Assert.Equal(["replaced", "second"], log);

        // The same press and release now run no callback, so the log stays at two entries, and the
        // tint comes from DisabledColor.
        button.Interactable = false;
        ui.Down(0, 0);
        ui.Up(0, 0);
        ui.Frame();
        Assert.Equal(2, log.Count);
        Assert.Equal(image.Color * button.DisabledColor, image.DrawColor);

        // With the list empty, a submit on the enabled button has nothing to run and must not
        // fail.
        button.OnClick.Clear();
        button.Interactable = true;
        ui.World.InterfaceEvents.SetSelected(button.Owner);
        ui.World.InterfaceEvents.SendSubmit();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ToggleFlipsOnClickAndReportsChangesOfItsState()
    {
        using var ui = new UiFixture();
        var toggle = ui.Element<Toggle>("Toggle", ui.Canvas, 0, 0, 100, 100);
        toggle.Owner.AddComponent<Image>();
        var check = ui.Element<Image>("Check", toggle, 0, 0, 50, 50);
        // The check mark covers the toggle's centre, where the test presses; as it is no raycast
        // target, the press lands on the toggle's own image.
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        int changes = 0;
        toggle.OnValueChanged.Add(() => changes++);
        // A frame runs before the first look at the check mark; later, setting IsOn shows it with
        // no frame in between.
        ui.Frame();
        Assert.False(check.Enabled);

        toggle.IsOn = true;
        // Setting the value it already has isn't a change, so the count stays at 1. The click
        // below turns the toggle off and makes it 2.
        toggle.IsOn = true;
        Assert.Equal(1, changes);
        Assert.True(check.Enabled);
        ui.Down(0, 0);
        ui.Up(0, 0);
        ui.Frame();
        Assert.False(toggle.IsOn);
        Assert.Equal(2, changes);
        // Turns the toggle on again without running OnValueChanged, so the count stays at 2.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, changes);
    }
}
