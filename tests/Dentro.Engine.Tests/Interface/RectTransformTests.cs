/*
 * Checks how a RectTransform turns anchors, pivot, size and position into screen rectangles, and
 * how screen points map back into an element. The fixture's canvas is 1920 × 1080 at scale 1 with
 * its origin at the centre, so canvas (0, 0) is screen (960, 540), and expected values can be
 * worked out by hand. Some properties are read straight after a change, while a parent's resize
 * and the canvas scale are checked after Frame has run a layout pass.
 */
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Interface;

public class RectTransformTests
{
    // A 400 × 200 parent centred on the canvas (screen x 760..1160, y 440..640) and a child laid out in it.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 910f, 515f, 100f, 50f)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 770f, 460f, 100f, 50f)] // bottom-left corner, pivot at its own corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 40f, 1115f, 595f, 40f, 40f)] // top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 770f, 460f, 380f, 160f)] // stretched, inset by the size delta
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 30f, 760f, 510f, 400f, 30f)] // stretched across, pivot at its top
    public void ScreenRectFollowsAnchorsPivotAndSize(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sw, float sh, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var parent = ui.Element("Parent", ui.Canvas, 0, 0, 400, 200);
        var child = ui.Element("Child", parent, 0, 0, 10, 10);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(px, py);
        child.SizeDelta = new Vector2(sw, sh);
        child.AnchoredPosition = new Vector2(ax, ay);

        // Size is the anchor span plus the size delta, and the pivot sits at the anchored position
        // from the anchors. Stretched case: 400 - 20 = 380 by 200 - 40 = 160, with half the inset
        // on each side, so x = 760 + 10 = 770 and y = 440 + 20 = 460. Top-right case: x = 1160 - 5
        // - 40 = 1115.
        var r = child.ScreenRect;
        Assert.Equal(new Rect(x, y, w, h), r);
        Assert.Equal(new Vector2(w, h), child.Rect.Size);
    }

    [Fact]
    public void ScaleAndRotationOfTheTransformApply()
    {
        using var ui = new UiFixture();
        var e = ui.Element("E", ui.Canvas, 100, 0, 100, 50);
        e.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scaling works about the pivot, here the centre at screen (1060, 540): 100 × 50 doubles
        // to 200 × 100, so the corner is at (1060 - 100, 540 - 50).
        Assert.Equal(new Rect(960f, 490f, 200f, 100f), e.ScreenRect);
        // A quarter turn on top of the scale swaps width and height around the same centre.
        // ScreenRect is upright, so it gives the bounds of the turned element; the checks allow
        // for rounding in the rotation.
        e.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var r = e.ScreenRect;
        Assert.Equal(1060f, r.Center.x, 3);
        Assert.Equal(100f, r.width, 3);
        Assert.Equal(200f, r.height, 3);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndParentResizeKeepsIt()
    {
        using var ui = new UiFixture();
        var parent = ui.Element("Parent", ui.Canvas, 0, 0, 400, 200);
        var corner = ui.Element("Corner", parent, 0, 0, 20, 20);
        // Both anchors at the parent's top-right corner, which is (200, 100) from its centre; an
        // offset of (-10, -10) therefore gives the local position (190, 90).
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        Assert.Equal(new Vector3(190, 90, 0), corner.Transform.LocalPosition);

        // Works the other way too: (180, 80) less the corner (200, 100) becomes the anchored
        // position (-20, -20).
        corner.Transform.LocalPosition = new Vector3(180, 80, 0);
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);

        // The parent grows: the corner element stays 20 units in from the new corner after the next layout pass.
        parent.SizeDelta = new Vector2(600, 300);
        // The local position follows the parent's new size in the layout pass: the corner is now
        // at (300, 150), so the element goes to (280, 130) and its anchored position doesn't
        // change.
        ui.Frame();
        Assert.Equal(new Vector3(280, 130, 0), corner.Transform.LocalPosition);
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(1920, 540, 0f, 1f)]
    [InlineData(1920, 540, 1f, 0.5f)]
    [InlineData(1920, 540, 0.5f, 0.70710677f)]
    public void ReferenceResolutionScalesWithTheScreen(int sw, int sh, float match, float scale)
    {
        using var ui = new UiFixture();
        ui.Canvas.ReferenceWidth = 1920;
        ui.Canvas.ReferenceHeight = 1080;
        // 0 takes the width ratio and 1 the height ratio. Between them the blend is geometric: at
        // 1920 × 540 the ratios are 1 and 0.5, and a match of 0.5 gives the square root of 0.5,
        // about 0.707, not the average 0.75.
        ui.Canvas.MatchWidthOrHeight = match;
        ui.World.Rendering.ScreenWidth = sw;
        ui.World.Rendering.ScreenHeight = sh;
        var full = ui.Element("Full", ui.Canvas, 0, 0, 0, 0);
        // Anchors at opposite corners with a zero size delta fill the canvas, so this element must
        // cover the screen at any scale.
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        var box = ui.Element("Box", ui.Canvas, 100, 0, 100, 100);
        ui.Frame();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(new Rect(0, 0, sw, sh), Round(full.ScreenRect));
        Assert.Equal(100f * scale, box.ScreenRect.width, 3);
        // Compares the box's centre: half the screen plus its scaled offset. At 960 × 540 that is
        // 480 + 100 × 0.5 = 530.
        Assert.Equal(sw / 2f + 100f * scale, box.ScreenRect.x + 50f * scale, 3);
    }

    /// <summary>
    /// Takes off float noise so that a scaled rectangle can be compared with whole numbers by
    /// equality.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x, 3), MathF.Round(r.y, 3), MathF.Round(r.width, 3), MathF.Round(r.height, 3));

    [Fact]
    public void ScreenPointToLocalPointOnOverlayAndCameraCanvases()
    {
        using var ui = new UiFixture();
        var pad = ui.Element("Pad", ui.Canvas, 200, 100, 300, 300);
        Assert.True(ScreenRects.ScreenToLocalInRect(pad, UiFixture.Screen(250, 80), null, out var local));
        Assert.Equal(new Vector2(50, -20), local);
        // A zero scale on one axis flattens the element, so the mapping can't be inverted: the
        // call returns false and sets the point to zero instead of leaving the earlier result.
        pad.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(ScreenRects.ScreenToLocalInRect(pad, UiFixture.Screen(250, 80), null, out local));
        Assert.Equal(Vector2.Zero, local);

        // Camera mode: the canvas fits the camera's view; screen points map through the camera.
        var camObject = ui.World.CreateObject("Camera");
        camObject.Transform.Position = new Vector3(1000, -500, -10);
        var camera = camObject.AddComponent<Camera>();
        // Half the view height in world units: 10.8 units over 1080 pixels make a pixel 0.01
        // units.
        camera.OrthographicSize = 5.4f;
        var hud = ui.AddCanvas("Hud", 1);
        hud.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        hud.WorldCamera = camera;
        var button = ui.Element("Button", hud, -400, 0, 200, 100);
        // The point is 10 right of the button's centre at -400 and 30 above it. The camera stands
        // far from the world origin, so its position has to be taken into account.
        Assert.True(ScreenRects.ScreenToLocalInRect(button, UiFixture.Screen(-390, 30), camera, out local));
        Assert.Equal(10f, local.x, 2);
        Assert.Equal(30f, local.y, 2);
        var br = button.ScreenRect;
        Assert.Equal(460f, br.x, 2);
        Assert.Equal(490f, br.y, 2);
        Assert.Equal(200f, br.width, 2);
        // 400 pixels left of the camera are 4 world units, while ScreenRect above is still in
        // pixels: 960 - 400 - 100 = 460.
        Assert.Equal(1000f - 4f, button.Transform.Position.x, 3);
    }
}
