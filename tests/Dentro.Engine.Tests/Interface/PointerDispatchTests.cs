/*
 * Checks which object gets each pointer event and in what order: hit testing over canvases, groups
 * and siblings, clicks, drags and camera canvases. The small handler components write "name event"
 * lines to the one static Recorder.Log, and the tests compare the whole list, so a missing, extra
 * or misplaced event fails. Down, Drag and Up on the fixture queue input; the handlers run during
 * Frame. Tests clear the log before they press, since it outlives each of them.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class PointerDispatchTests
{
    /// <summary>Records the pointer events it gets, by object name.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public static readonly List<string> Log = [];
        /// <summary>
        /// Set on a press and left alone by drags and releases, so it holds where the last press
        /// fell, measured from the rectangle's pivot.
        /// </summary>
        public Vector2 LastLocal;

        public void OnPointerDown(PointerEventData e)
        {
            // Converts with the camera the press came through, so the same handler works on
            // overlay and camera canvases. The owner needs a RectTransform, which
            // UiFixture.Element gives it.
            ScreenRects.ScreenToLocalInRect(Owner.GetComponent<RectTransform>()!, e.Position, e.PressEventCamera, out LastLocal);
            Log.Add($"{Name} down");
        }

        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name} up");

        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name} click");

        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name} begin");

        /// <summary>
        /// Logs the x movement since the previous pointer position, not since the press.
        /// </summary>
        public void OnDrag(PointerEventData e) => Log.Add($"{Name} drag {e.Delta.x}");

        public void OnEndDrag(PointerEventData e) => Log.Add($"{Name} end");
    }

    /// <summary>Takes only presses and clicks.</summary>
    private sealed class Clicker : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        /// <summary>
        /// Without drag handlers here, a drag that starts on this object can go to a parent that
        /// has them.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => Recorder.Log.Add($"{Name} down");

        public void OnPointerClick(PointerEventData e) => Recorder.Log.Add($"{Name} click");
    }

    /// <summary>
    /// Down and up are queued together and handled in a single frame, so a full click needs no
    /// frame between them.
    /// </summary>
    private static string Tap(UiFixture ui, float x, float y)
    {
        Recorder.Log.Clear();
        ui.Down(x, y);
        ui.Up(x, y);
        ui.Frame();
        return string.Join(", ", Recorder.Log);
    }

    [Theory]
    [InlineData("none", "Top down, Top up, Top click")]
    [InlineData("top not a target", "Bottom down, Bottom up, Bottom click")]
    [InlineData("top group lets through", "Bottom down, Bottom up, Bottom click")]
    [InlineData("top switched off", "Bottom down, Bottom up, Bottom click")]
    [InlineData("bottom canvas above", "Bottom down, Bottom up, Bottom click")]
    [InlineData("top moved first", "Bottom down, Bottom up, Bottom click")]
    [InlineData("top on a child takes for its parent", "Parent down, Parent up, Parent click")]
    public void DownGoesToTheTopmostTarget(string change, string expected)
    {
        using var ui = new UiFixture();
        // Both canvases have sorting order 0, and the "none" case expects the later one, Upper, to
        // be in front. Each other case changes one thing that takes Top out of the way or hands
        // its events on.
        var upper = ui.AddCanvas("Upper", 0);
        var bottom = ui.Element<Image>("Bottom", ui.Canvas, 0, 0, 200, 200);
        bottom.Owner.AddComponent<Recorder>();
        var top = ui.Element<Image>("Top", upper, 0, 0, 100, 100);
        top.Owner.AddComponent<Recorder>();
        switch (change)
        {
            case "top not a target":
                top.RaycastTarget = false;
                break;
            case "top group lets through":
                top.Owner.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "top switched off":
                // A disabled graphic is not hit, although its object and its Recorder are still
                // there.
                top.Enabled = false;
                break;
            case "bottom canvas above":
                // Order 1 against Upper's 0 now puts the whole first canvas in front.
                ui.Canvas.SortingOrder = 1;
                break;
            case "top moved first":
                // Same canvas, earlier sibling: drawn first, so under the bottom image.
                top.Transform.SetParent(ui.Canvas.Transform, false);
                top.Transform.SetAsFirstSibling();
                break;
            case "top on a child takes for its parent":
                // Parent is 10 × 10 and has no graphic, so the tap at (10, 10) falls outside it.
                // It gets the events because the hit on its child Top passes up to the nearest
                // object with a handler.
                var parent = ui.Element("Parent", upper, 0, 0, 10, 10).Owner;
                parent.AddComponent<Recorder>();
                // Removed at once, as Top would otherwise still take the press itself.
                EngineObject.DestroyImmediate(top.GetComponent<Recorder>()!);
                top.Transform.SetParent(parent.Transform, false);
                break;
        }
        // The point (10, 10) lies in both Top (50 to each side) and Bottom (100 to each side), so
        // the order alone decides.
        Assert.Equal(expected, Tap(ui, 10, 10));
        // Outside both rectangles nothing is hit.
        Assert.Equal("", Tap(ui, 500, 0));
    }

    [Fact]
    public void ClickNeedsTheUpOverThePressedElement()
    {
        using var ui = new UiFixture();
        ui.Element<Image>("A", ui.Canvas, -100, 0, 100, 100).Owner.AddComponent<Clicker>();
        ui.Element<Image>("B", ui.Canvas, 100, 0, 100, 100).Owner.AddComponent<Clicker>();
        Recorder.Log.Clear();
        // A covers x from -150 to -50 and B from 50 to 150. The press belongs to A and the release
        // falls on B, so neither gets a click.
        ui.Down(-100, 0);
        ui.Frame();
        ui.Up(100, 0);
        ui.Frame();
        Assert.Equal(["A down"], Recorder.Log);
    }

    [Fact]
    public void DragSequenceOnThePressedElementKeepsItsClick()
    {
        using var ui = new UiFixture();
        var pad = ui.Element<Image>("Pad", ui.Canvas, 0, 0, 400, 400).Owner.AddComponent<Recorder>();
        Recorder.Log.Clear();
        ui.Down(0, 0);
        ui.Drag(4, 0); // under the threshold
        ui.Frame();
        // The first move to 4 logs nothing. This one passes the threshold and gives begin and a
        // drag of 30 - 4 = 26; the next gives 50 - 30 = 20.
        ui.Drag(30, 0);
        ui.Frame();
        ui.Drag(50, 0);
        ui.Up(50, 0);
        ui.Frame();
        // The pad is both pressed and dragged object, so it keeps its press and is clicked when
        // released over itself. Up and click come before the end of the drag.
        Assert.Equal(["Pad down", "Pad begin", "Pad drag 26", "Pad drag 20", "Pad up", "Pad click", "Pad end"], Recorder.Log);
        Assert.Equal(Vector2.Zero, pad.LastLocal);
    }

    [Fact]
    public void DraggingAParentTakesThePressAwayFromTheChild()
    {
        using var ui = new UiFixture();
        var list = ui.Element<Image>("List", ui.Canvas, 0, 0, 600, 200);
        list.Owner.AddComponent<Recorder>();
        var item = ui.Element<Image>("Item", list, 0, 0, 100, 100);
        item.Owner.AddComponent<Clicker>();
        // Clicker doesn't log releases, so this second component makes the early up visible.
        item.Owner.AddComponent<UpOnly>();
        Recorder.Log.Clear();
        ui.Down(0, 0);
        // Release at 40 is still inside the item, which reaches 50 from its centre; the click is
        // missing because of the drag, not because the pointer left.
        ui.Drag(40, 0);
        ui.Up(40, 0);
        ui.Frame();
        // When the list begins the drag, the item gets its up straight away, before the first drag
        // event, and loses its click. The list gets no up or click, as the press was never its
        // own.
        Assert.Equal(["Item down", "List begin", "Item up only", "List drag 40", "List end"], Recorder.Log);
    }

    private sealed class UpOnly : Behaviour, IPointerUpHandler
    {
        public void OnPointerUp(PointerEventData e) => Recorder.Log.Add($"{Name} up only");
    }

    [Fact]
    public void EventsArriveAtTimeScaleZeroWithThePressCamera()
    {
        using var ui = new UiFixture();
        var camObject = ui.World.CreateObject("Camera");
        var camera = camObject.AddComponent<Dentro.Engine.Rendering.Camera>();
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        var pad = ui.Element<Image>("Pad", ui.Canvas, 100, 0, 200, 200).Owner.AddComponent<Recorder>();
        var button = ui.Element<Button>("Button", ui.Canvas, -300, 0, 100, 100);
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        button.Owner.AddComponent<Image>();
        // A paused game must still have a working interface: input isn't scaled by game time.
        ui.World.Time.TimeScale = 0f;

        Assert.Equal("Pad down, Pad up, Pad click", Tap(ui, 150, 50));
        // The pad's centre is at (100, 0), so a press at (150, 50) is (50, 50) inside it. The
        // tolerance allows for rounding on the way through the camera.
        Assert.Equal(50f, pad.LastLocal.x, 2);
        Assert.Equal(50f, pad.LastLocal.y, 2);
        Assert.Same(camera, ui.World.InterfaceEvents.Pointer(0).EnterEventCamera);
        Tap(ui, -300, 0);
        Assert.Equal(1, clicks);
    }
}
