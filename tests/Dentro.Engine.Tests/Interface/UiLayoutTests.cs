/*
 * Checks the interface layout code: a grid that places its children in cells, and a scroll view
 * that moves such a grid behind a clip window. The tests build a small canvas, run frames so that
 * layout takes place, and then compare local positions or screen rectangles. Canvas coordinates
 * are offsets from the screen centre at (960, 540), so a 400-wide view covers x from 760 to 1160.
 * The scroll tests share one ten-item list, whose fixture the calling test must dispose.
 */
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class UiLayoutTests
{
    /// <summary>
    /// With cells of 100 by 50, the pivot shifts the block by its span between first and last cell.
    /// In the last row five items at three per line span 200 by 50, so a pivot of 0.5 puts the
    /// first at -100, 25. A limit of 0 keeps everything on one line.
    /// </summary>
    [Theory]
    [InlineData(UiGridArrangement.Horizontal, 2, 0f, 1f, "0,0 100,0 0,-50 100,-50 0,-100")]
    [InlineData(UiGridArrangement.Horizontal, 0, 0f, 1f, "0,0 100,0 200,0 300,0 400,0")]
    [InlineData(UiGridArrangement.Vertical, 2, 0f, 1f, "0,0 0,-50 100,0 100,-50 200,0")]
    [InlineData(UiGridArrangement.Horizontal, 3, 0.5f, 0.5f, "-100,25 0,25 100,25 -100,-25 0,-25")]
    public void GridPlacesItsActiveChildren(UiGridArrangement arrangement, int perLine, float px, float py, string expected)
    {
        using var ui = new UiFixture();
        var grid = ui.Element<UiGrid>("Grid", ui.Canvas, 0, 0, 10, 10);
        grid.Arrangement = arrangement;
        grid.MaxPerLine = perLine;
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        grid.Pivot = new Vector2(px, py);
        var hidden = ui.Element("Hidden", grid, 0, 0, 10, 10);
        hidden.Owner.SetActive(false);
        var items = new List<RectTransform>();
        for (int i = 0; i < 5; i++)
            items.Add(ui.Element($"Item{i}", grid, 0, 0, 80, 40));
        // The inactive child sits between active ones, so a grid that counted it would leave a
        // hole at the third cell.
        hidden.Transform.SiblingIndex = 2;
        ui.Frame();
        Assert.Equal(expected, string.Join(" ", items.Select(t => $"{t.Transform.LocalPosition.x},{t.Transform.LocalPosition.y}")));

        // Switching one off and asking again closes the gap.
        items[0].Owner.SetActive(false);
        grid.RepositionNow = true;
        ui.Frame();
        var first = expected.Split(' ')[0];
        Assert.Equal(first, $"{items[1].Transform.LocalPosition.x},{items[1].Transform.LocalPosition.y}");
    }

    /// <summary>
    /// Item i starts at x = -150 + 100 * i from the screen centre. The fixture is returned
    /// undisposed, so the caller takes it over.
    /// </summary>
    private static (UiFixture Ui, UiScrollView View, List<RectTransform> Items) ScrollList()
    {
        var ui = new UiFixture();
        var view = ui.Element<UiScrollView>("View", ui.Canvas, 0, 0, 400, 100);
        view.GetComponent<UiPanel>()!.Clipping = UiClipping.Clip;
        var grid = ui.Element<UiGrid>("Grid", view, -150, 0, 10, 10);
        grid.CellWidth = 100;
        var items = new List<RectTransform>();
        for (int i = 0; i < 10; i++)
            items.Add(ui.Element<Image>($"Item{i}", grid, 0, 0, 90, 90).RectTransform);
        ui.Frame();
        return (ui, view, items);
    }

    [Fact]
    public void CenterOnGlidesTheChildToTheClipCentreAndCallsBackOnce()
    {
        var (ui, view, items) = ScrollList();
        using var owned = ui;
        int done = 0;
        // The glide must run on unscaled time, or it would never move here.
        ui.World.Time.TimeScale = 0f;
        view.CenterOn(items[6].Transform, () => done++);
        ui.World.Frames(2);
        Assert.True(view.IsCentering);
        float partway = items[6].ScreenRect.Center.x;
        // Item 6 starts at -150 + 600 = 450 right of the centre; after two frames it must have
        // moved by at least 1 without passing the centre.
        Assert.InRange(partway, 960f, 960f + 450f - 1f);
        ui.World.Frames(120);
        Assert.False(view.IsCentering);
        Assert.Equal(1, done);
        Assert.Equal(960f, items[6].ScreenRect.Center.x, 1);
        Assert.Equal(540f, items[6].ScreenRect.Center.y, 3);
        // The window stayed where it was on the screen.
        var clip = view.Panel.ScreenClipRect();
        Assert.Equal(760f, clip.x, 2);
        Assert.Equal(400f, clip.width, 2);

        view.ResetPosition();
        ui.Frame();
        Assert.Equal(960f - 150f, items[0].ScreenRect.Center.x, 3);
        Assert.Equal(Vector2.Zero, view.Panel.ClipOffset);
    }

    [Fact]
    public void DraggingScrollsOnlyWhileSwitchedOnAndClipsHits()
    {
        var (ui, view, items) = ScrollList();
        using var owned = ui;
        // Pressed on an item (the gaps between items take nothing); the drag bubbles up to the view.
        ui.Down(-50, 0);
        ui.Drag(-70, 0);
        ui.Drag(-170, 30);
        ui.Up(-170, 30);
        ui.Frame();
        // The drag totals -120 from the press at -50, and the 30 of vertical movement is ignored.
        Assert.Equal(960f - 150f - 120f, items[0].ScreenRect.Center.x, 3);
        Assert.Equal(540f, items[0].ScreenRect.Center.y, 3);

        view.DragEnabled = false;
        ui.Down(-50, 0);
        ui.Drag(-150, 0);
        ui.Up(-150, 0);
        ui.Frame();
        Assert.Equal(960f - 270f, items[0].ScreenRect.Center.x, 3);

        // Item 9 lies outside the clip window (right of x = 1160): a press there hits nothing.
        Assert.True(items[9].ScreenRect.Center.x > 1160f + 45f);
        Assert.False(ui.World.Interface.Raycast(items[9].ScreenRect.Center, out _));
        // Item 3 is now at -270 + 300 = 30 from the centre, well inside the window.
        Assert.True(ui.World.Interface.Raycast(items[3].ScreenRect.Center, out var hit));
        Assert.Equal("Item3", hit.Graphic.Name);
    }
}
