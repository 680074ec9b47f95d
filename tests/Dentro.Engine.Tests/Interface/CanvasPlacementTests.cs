using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Interface;

/// <summary>
/// A root canvas skips its placement while nothing it reads changed, and screen rectangles read the camera's view
/// once for their four corners. Seeded runs of camera moves, screen and layout edits and canvas changes check,
/// step by step, that a placement worked out afresh writes nothing over the kept one, that a chain of rectangles
/// synced afresh writes nothing over a kept chain, and that every screen rectangle equals the one mapped corner by
/// corner through the camera.
/// </summary>
public class CanvasPlacementTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(2024)]
    public void Kept_placements_and_screen_rectangles_equal_fresh_ones(int seed)
    {
        using var ui = new UiFixture();
        var cameraA = MakeCamera(ui, "Camera A", new Vector3(1000, -500, -10));
        var cameraB = MakeCamera(ui, "Camera B", new Vector3(-30, 80, -10));
        var hud = ui.AddCanvas("Hud", 1);
        hud.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        hud.WorldCamera = cameraA;
        var panel = ui.Element("Panel", hud, 300, -200, 400, 300);
        var button = ui.Element<Image>("Button", panel, -50, 40, 120, 60).RectTransform;
        var badge = ui.Element("Badge", button, 20, 10, 30, 30);
        var flat = ui.Element("Flat", ui.Canvas, -200, 100, 80, 40);
        RectTransform[] elements = [panel, button, badge, flat];
        // A plain object the camera canvas moves under and out of: placed through a parent, and found above a
        // chain whose top has a parent.
        var holder = ui.World.CreateObject("Holder");
        holder.Transform.Position = new Vector3(7f, -3f, 0f);
        holder.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var rng = new Random(seed);

        for (int step = 0; step < 400; step++)
        {
            var camera = rng.Next(2) == 0 ? cameraA : cameraB;
            switch (rng.Next(14))
            {
                case 0:
                case 1:
                    camera.Transform.Position += new Vector3(Next(rng, 40f), Next(rng, 40f), 0f);
                    break;
                case 2:
                    camera.OrthographicSize = 3f + (float)rng.NextDouble() * 600f;
                    break;
                case 3:
                    if (rng.Next(2) == 0)
                        camera.Aspect = 1f + (float)rng.NextDouble();
                    else
                        camera.ResetAspect();
                    break;
                case 4:
                    ui.World.Rendering.ScreenWidth = 640 + rng.Next(1400);
                    ui.World.Rendering.ScreenHeight = 360 + rng.Next(800);
                    break;
                case 5:
                    panel.SizeDelta = new Vector2(100f + rng.Next(500), 80f + rng.Next(400));
                    button.AnchorMin = new Vector2((float)rng.NextDouble() * 0.5f, 0f);
                    break;
                case 6:
                    button.Transform.LocalPosition += new Vector3(Next(rng, 30f), Next(rng, 30f), 0f);
                    badge.AnchoredPosition = new Vector2(Next(rng, 50f), Next(rng, 50f));
                    break;
                case 7:
                    hud.PlaneDistance = 1f + rng.Next(200);
                    hud.ManualScale = 0.5f + (float)rng.NextDouble();
                    break;
                case 8:
                    hud.ReferenceWidth = rng.Next(2) == 0 ? 0f : 1280f;
                    hud.ReferenceHeight = 720f;
                    hud.MatchWidthOrHeight = (float)rng.NextDouble();
                    break;
                case 9:
                    hud.WorldCamera = camera;
                    hud.RenderMode = rng.Next(4) == 0 ? CanvasRenderMode.ScreenSpaceOverlay : CanvasRenderMode.ScreenSpaceCamera;
                    break;
                case 10:
                    // Moved by hand: the next placement puts it back.
                    hud.Transform.Position += new Vector3(Next(rng, 10f), 0f, 0f);
                    hud.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                    break;
                case 11:
                    hud.Transform.SetParent(hud.Transform.Parent is null ? holder.Transform : null);
                    break;
                case 12:
                    // A middle element moved or re-anchored, and the canvas's holder moved, between two asks.
                    if (rng.Next(2) == 0)
                        panel.Transform.LocalPosition += new Vector3(Next(rng, 30f), Next(rng, 30f), 0f);
                    else
                        panel.AnchoredPosition = new Vector2(Next(rng, 60f), Next(rng, 60f));
                    holder.Transform.Position += new Vector3(Next(rng, 5f), Next(rng, 5f), 0f);
                    break;
                default:
                    camera.Orthographic = rng.Next(3) != 0;
                    camera.FieldOfView = 30f + rng.Next(60);
                    break;
            }
            if (rng.Next(3) == 0)
                ui.Frame();

            foreach (var element in elements)
            {
                // The rectangle places its root canvas, kept or afresh; a fresh placement after it changes nothing.
                var kept = element.ScreenRect;
                // A chain synced afresh finds nothing left to write by the kept one.
                var placed = Placed(elements);
                element.FreshChainRect();
                Assert.Equal(placed, Placed(elements));
                var canvas = element.Canvas!;
                var t = canvas.Transform;
                var (position, scale, rotation, version) = (t.LocalPosition, t.LocalScale, t.LocalRotation, t.Version);
                canvas.ForgetPlacement();
                canvas.PlaceRoot();
                // Under a parent a placed position need not come back bit for bit, so each placement writes again.
                if (t.Parent is null)
                    Assert.Equal(version, t.Version);
                Assert.Equal(Bits(position), Bits(t.LocalPosition));
                Assert.Equal(Bits(scale), Bits(t.LocalScale));
                Assert.Equal(rotation, t.LocalRotation);
                Assert.Equal(Bits(element.FreshScreenRect()), Bits(kept));
            }
        }
    }

    [Fact]
    public void Screen_rectangles_asked_over_warm_frames_with_a_moving_camera_allocate_nothing()
    {
        using var ui = new UiFixture();
        var camera = MakeCamera(ui, "Camera", new Vector3(0, 0, -10));
        var hud = ui.AddCanvas("Hud", 1);
        hud.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        hud.WorldCamera = camera;
        var button = ui.Element<Image>("Button", ui.Element("Panel", hud, 0, 0, 400, 300), -50, 40, 120, 60).RectTransform;
        float width = 0f;
        for (int i = 0; i < 40; i++)
            Step(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 40; i < 100; i++)
            Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(width > 0f);

        void Step(int i)
        {
            camera.Transform.Position = new Vector3(i * 3.5f, i * -1.25f, -10f);
            width = button.ScreenRect.width;
            ui.Frame();
        }
    }

    private static string Placed(RectTransform[] elements) =>
        string.Join(' ', elements.Select(e => (Bits(e.Transform.LocalPosition), Bits(new Vector3(e.SyncedAnchoredPosition.x, e.SyncedAnchoredPosition.y, 0f)))));

    private static Camera MakeCamera(UiFixture ui, string name, Vector3 at)
    {
        var o = ui.World.CreateObject(name);
        o.Transform.Position = at;
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 5.4f;
        return camera;
    }

    private static float Next(Random rng, float range) => ((float)rng.NextDouble() * 2f - 1f) * range;

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));

    private static (int, int, int, int) Bits(Rect r) =>
        (BitConverter.SingleToInt32Bits(r.x), BitConverter.SingleToInt32Bits(r.y), BitConverter.SingleToInt32Bits(r.width), BitConverter.SingleToInt32Bits(r.height));
}
