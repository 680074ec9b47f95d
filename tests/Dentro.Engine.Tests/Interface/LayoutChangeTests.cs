/*
 * Checks that the interface's incremental layout agrees with a full one and does no needless work.
 * Hud builds the interface under test and can print all of its visible state as text. The theory
 * makes one named change, runs a frame, checks hand-worked positions or hits, and then has
 * FrameAndCompare set that state beside the one after a forced walk. The two facts use WalkCount
 * to show that a still or merely moving interface is not walked again. Canvas points count from
 * the screen centre, which is (960, 540) until the resize case changes the screen.
 */
using System.Globalization;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

/// <summary>
/// The layout walk runs only when something it reads changed. Each case changes one input of a small interface
/// (a panel holding a button, a label and a corner badge, over a full-screen backdrop) and checks that the laid-out
/// rectangles, the draw list and the hit test follow at once, and match what a forced full walk gives.
/// </summary>
public class LayoutChangeTests
{
    /// <summary>
    /// Owns the UiFixture and disposes it. The panel spans x -200 to 200 and y -100 to 100 in
    /// canvas points, and the button x -150 to -50, so the numbers in the cases follow from the
    /// sizes set here.
    /// </summary>
    private sealed class Hud : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Image Backdrop;
        public readonly RectTransform Panel;
        public readonly Image Button;
        public readonly Text Label;
        public readonly Image Badge;
        public readonly Selectable Press;

        public Hud()
        {
            Backdrop = Ui.Element<Image>("Backdrop", Ui.Canvas, 0, 0, 0, 0);
            // Anchors at opposite corners with a zero size make the backdrop fill the screen, so a
            // point that misses the rest reports "Backdrop".
            Backdrop.RectTransform.AnchorMin = Vector2.Zero;
            Backdrop.RectTransform.AnchorMax = Vector2.One;
            Panel = Ui.Element("Panel", Ui.Canvas, 0, 0, 400, 200);
            Panel.Owner.AddComponent<CanvasGroup>();
            Button = Ui.Element<Image>("Button", Panel, -100, 0, 100, 50);
            Label = Ui.Element<Text>("Label", Button, 0, 0, 80, 30);
            // The label covers the button's centre and is drawn over it. Were it a raycast target,
            // hits at (-100, 0) would report "Label".
            Label.RaycastTarget = false;
            Label.Value = "Play";
            Press = Button.Owner.AddComponent<Selectable>();
            // Pinned to the panel's top-right corner: follows the panel's size.
            Badge = Ui.Element<Image>("Badge", Panel, -20, -20, 40, 40);
            Badge.RectTransform.AnchorMin = Badge.RectTransform.AnchorMax = Vector2.One;
            // Lays everything out once, so a test can hit-test and read WalkCount straight after
            // construction.
            Ui.Frame();
        }

        public InterfaceSystem System => Ui.World.Interface;

        /// <summary>The name of the topmost graphic under a canvas point, or "-".</summary>
        public string HitAt(float x, float y) => System.Raycast(UiFixture.Screen(x, y), out var hit) ? hit.Graphic.Name : "-";

        /// <summary>Everything a renderer and the pointer read from the last refresh, and hits over a grid of points.</summary>
        public string State()
        {
            // World placement first, as a renderer reads it: the hit test and screen rectangles sync what they read.
            var parts = new List<string>();
            foreach (var item in System.DrawList)
            {
                var p = item.Graphic.Transform.Position;
                // The invariant culture keeps the text the same on every machine. The states are
                // compared as strings, with no tolerance, so a small numeric drift also fails.
                parts.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{item.Graphic.Name} a{item.Alpha} i{item.Interactable} b{item.BlocksRaycasts} c{item.Clipped}:{item.Clip} at {p.x},{p.y} tint {item.Graphic.StateTint}"));
            }
            foreach (var item in System.DrawList)
                parts.Add(item.Graphic.Name + " " + item.Graphic.RectTransform.ScreenRect);
            foreach (var s in System.Selectables)
                parts.Add("selectable " + s.Name);
            // 25 rows of 33 points, 825 hits in all, reaching past the panel on each side even
            // when a case grows it to 600 × 300.
            for (int y = -300; y <= 300; y += 25)
                for (int x = -400; x <= 400; x += 25)
                    parts.Add(HitAt(x, y));
            return string.Join("\n", parts);
        }

        /// <summary>The state after a frame, then the same state after a walk forced over everything.</summary>
        public (string Incremental, string Full) FrameAndCompare()
        {
            Ui.Frame();
            // The incremental state has to be read before Changed, since the refresh that follows
            // lays everything out again and would hide a stale value.
            string incremental = State();
            System.Changed();
            System.Refresh();
            return (incremental, State());
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without it ends in the default branch
    /// and throws.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "rect size", "anchor", "pivot", "parent size", "text", "active off", "active on", "graphic off", "group alpha",
        "group blocks", "group off", "nested canvas off", "selectable state", "selectable target", "sibling order", "reparent", "added child", "added graphic", "destroyed", "screen resize",
        "tween", "moved then parent resized", "clip follows move", "pivot of a stretched element",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChangeIsLaidOutAtOnceAndHitTestFollows(string change)
    {
        using var hud = new Hud();
        var ui = hud.Ui;
        // Fixes the starting point: the cases that later expect "Backdrop" here prove that the
        // change caused it.
        Assert.Equal("Button", hud.HitAt(-100, 0));
        int walks = hud.System.WalkCount;
        switch (change)
        {
            case "rect size":
                // The new width gives x -250 to 50 around the unchanged centre.
                hud.Button.RectTransform.SizeDelta = new Vector2(300, 50);
                hud.Ui.Frame();
                // Grown about its centre (x -100): it now reaches x 50.
                Assert.Equal("Button", hud.HitAt(40, 0));
                Assert.Equal(300f, hud.Button.RectTransform.ScreenRect.width, 3);
                break;
            case "anchor":
                // The anchored x of -100 is kept, so the button goes from 100 left of the panel's
                // centre to 100 left of its right edge: 200 - 100 = 100.
                hud.Button.RectTransform.AnchorMin = hud.Button.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
                hud.Ui.Frame();
                Assert.Equal(960f + 100f, hud.Button.Transform.Position.x, 3);
                // The anchored position now counts from the panel's right edge (x 200).
                Assert.Equal(960f + 100f, hud.Button.RectTransform.ScreenRect.Center.x, 3);
                Assert.Equal("Button", hud.HitAt(100, 0));
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                break;
            case "pivot":
                // The pivot point stays at x -100 and becomes the left edge, so the 100 wide
                // rectangle now runs from -100 to 0 and its centre is at -50.
                hud.Button.RectTransform.Pivot = new Vector2(0f, 0.5f);
                hud.Ui.Frame();
                Assert.Equal(960f - 100f, hud.Button.Transform.Position.x, 3);
                Assert.Equal(960f - 100f + 50f, hud.Button.RectTransform.ScreenRect.Center.x, 3);
                break;
            case "parent size":
                // The panel's top-right corner moves to (300, 150), and the badge, 20 in from it
                // both ways, to (280, 130).
                hud.Panel.SizeDelta = new Vector2(600, 300);
                hud.Ui.Frame();
                Assert.Equal(new Vector3(960f + 300f - 20f, 540f + 150f - 20f, 0f), hud.Badge.Transform.Position);
                Assert.Equal(960f + 300f - 20f, hud.Badge.RectTransform.ScreenRect.Center.x, 3);
                Assert.Equal(540f + 150f - 20f, hud.Badge.RectTransform.ScreenRect.Center.y, 3);
                Assert.Equal("Badge", hud.HitAt(280, 130));
                break;
            case "text":
                hud.Label.Value = "Play again";
                hud.Ui.Frame();
                // Drawn text is read by the renderer; the layout has nothing to do.
                Assert.Equal(walks, hud.System.WalkCount);
                Assert.Equal("Play again", hud.Label.Value);
                break;
            case "active off":
                hud.Button.Owner.SetActive(false);
                hud.Ui.Frame();
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                // Switching the object off takes its child label out of the draw list as well.
                Assert.DoesNotContain(hud.System.DrawList.ToArray(), i => i.Graphic == hud.Label);
                break;
            case "active on":
                hud.Button.Owner.SetActive(false);
                hud.Ui.Frame();
                hud.Button.Owner.SetActive(true);
                hud.Ui.Frame();
                Assert.Equal("Button", hud.HitAt(-100, 0));
                break;
            case "graphic off":
                // Only the image component goes off. The object stays active, so its child label
                // is still drawn, but that label takes no hits and the pointer reaches the
                // backdrop.
                hud.Button.Enabled = false;
                hud.Ui.Frame();
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                Assert.Contains(hud.System.DrawList.ToArray(), i => i.Graphic == hud.Label);
                break;
            case "group alpha":
                hud.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.25f;
                hud.Ui.Frame();
                // The group sits on the panel, so its alpha has to reach the button's draw item
                // although nothing on the button changed.
                Assert.Equal(0.25f, hud.System.DrawList.ToArray().Single(i => i.Graphic == hud.Button).Alpha);
                break;
            case "group blocks":
                hud.Panel.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
                hud.Ui.Frame();
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                break;
            case "group off":
            {
                var group = hud.Panel.GetComponent<CanvasGroup>()!;
                group.BlocksRaycasts = false;
                hud.Ui.Frame();
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                // A disabled group must stop counting even though its BlocksRaycasts is still
                // false.
                group.Enabled = false;
                hud.Ui.Frame();
                Assert.Equal("Button", hud.HitAt(-100, 0));
                break;
            }
            case "nested canvas off":
            {
                var nested = hud.Panel.Owner.AddComponent<Canvas>();
                hud.Ui.Frame();
                Assert.Equal("Button", hud.HitAt(-100, 0));
                // Disabling a nested canvas takes out everything below it, unlike disabling a
                // single graphic.
                nested.Enabled = false;
                hud.Ui.Frame();
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                break;
            }
            case "selectable state":
                hud.Press.Interactable = false;
                hud.Ui.Frame();
                Assert.Equal(hud.Press.DisabledColor, hud.Button.StateTint);
                break;
            case "selectable target":
                hud.Press.Interactable = false;
                hud.Press.TargetGraphic = hud.Label;
                hud.Ui.Frame();
                Assert.Equal(hud.Press.DisabledColor, hud.Label.StateTint);
                // The tint belongs to the target graphic alone, so the button's own image has to
                // be left white.
                Assert.Equal(Color.White, hud.Button.StateTint);
                break;
            case "sibling order":
            {
                // A cover over the button, then put behind the panel: the button is hit again.
                var cover = ui.Element<Image>("Cover", ui.Canvas, -100, 0, 120, 60);
                hud.Ui.Frame();
                Assert.Equal("Cover", hud.HitAt(-100, 0));
                cover.Transform.SetAsFirstSibling();
                hud.Ui.Frame();
                Assert.Equal("Button", hud.HitAt(-100, 0));
                break;
            }
            case "reparent":
                // The anchored position of (-20, -20) is kept and now counts from the button's
                // corner at (-50, 25), which puts the badge at (-70, 5).
                hud.Badge.Transform.SetParent(hud.Button.Transform, false);
                hud.Ui.Frame();
                Assert.Equal(960f - 100f + 50f - 20f, hud.Badge.Transform.Position.x, 3);
                // Now pinned to the button's top-right corner.
                Assert.Equal(960f - 100f + 50f - 20f, hud.Badge.RectTransform.ScreenRect.Center.x, 3);
                Assert.Equal("Badge", hud.HitAt(-70, 5));
                break;
            case "added child":
            {
                var extra = ui.Element<Image>("Extra", hud.Panel, 100, 0, 60, 60);
                hud.Ui.Frame();
                Assert.Equal("Extra", hud.HitAt(100, 0));
                Assert.Equal(960f + 100f, extra.RectTransform.ScreenRect.Center.x, 3);
                break;
            }
            case "added graphic":
                // The panel had no graphic, so (100, 0) fell through to the backdrop until now.
                // The button is a child and still draws over the new image.
                hud.Panel.Owner.AddComponent<Image>();
                hud.Ui.Frame();
                Assert.Equal("Panel", hud.HitAt(100, 0));
                break;
            case "destroyed":
                EngineObject.DestroyImmediate(hud.Button.Owner);
                hud.Ui.Frame();
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                Assert.DoesNotContain(hud.System.DrawList.ToArray(), i => i.Graphic == hud.Label);
                break;
            case "screen resize":
            {
                var corner = ui.Element<Image>("Corner", ui.Canvas, -30, -30, 60, 60);
                corner.RectTransform.AnchorMin = corner.RectTransform.AnchorMax = Vector2.One;
                hud.Ui.Frame();
                // The centre moves to (640, 360), so the button, 100 to its left, lands at x 540.
                ui.World.Rendering.ScreenWidth = 1280;
                ui.World.Rendering.ScreenHeight = 720;
                hud.Ui.Frame();
                Assert.Equal(new Vector3(640f - 100f, 360f, 0f), hud.Button.Transform.Position);
                Assert.Equal(new Vector3(1280f - 30f, 720f - 30f, 0f), corner.Transform.Position);
                // HitAt still adds the old centre of (960, 540), which is subtracted here to reach
                // the screen point (1250, 690).
                Assert.Equal("Corner", hud.HitAt(1280f - 960f - 30f, 720f - 540f - 30f));
                // The backdrop stretches over the new screen; the panel stays at its centre.
                Assert.Equal(1280f, hud.Backdrop.RectTransform.ScreenRect.width, 3);
                Assert.Equal(640f - 100f, hud.Button.RectTransform.ScreenRect.Center.x, 3);
                Assert.True(hud.System.Raycast(new Vector2(540f, 360f), out var hit) && hit.Graphic == hud.Button);
                // Returns early, so this case skips the full-walk comparison at the end.
                return;
            }
            case "tween":
            {
                var tween = hud.Panel.Owner.AddComponent<UiTweenPosition>();
                tween.From = Vector3.Zero;
                tween.To = new Vector3(0f, 200f, 0f);
                tween.Duration = 0.5f;
                tween.PlayForward();
                // Checked on each frame, so a rectangle or hit test lagging behind the tween fails
                // midway and not just at the end.
                for (int i = 0; i < 60; i++)
                {
                    hud.Ui.Frame();
                    float y = hud.Panel.Transform.LocalPosition.y;
                    Assert.Equal(540f + y, hud.Button.RectTransform.ScreenRect.Center.y, 3);
                    Assert.Equal("Button", hud.HitAt(-100, y));
                }
                Assert.Equal(new Vector2(0f, 200f), hud.Panel.AnchoredPosition);
                Assert.Equal("Backdrop", hud.HitAt(-100, 0));
                break;
            }
            case "moved then parent resized":
                // The badge moved by hand keeps the new offset from its corner when the panel then grows.
                // Nothing reads the badge in between (a read would sync it by itself).
                hud.Badge.Transform.LocalPosition = new Vector3(150f, 50f, 0f);
                hud.Ui.Frame();
                hud.Panel.SizeDelta = new Vector2(600, 300);
                hud.Ui.Frame();
                // The badge at (150, 50) was 50 in from the corner at (200, 100). The corner moves
                // to (300, 150), so the badge must follow to (250, 100).
                Assert.Equal(new Vector3(960f + 300f - 50f, 540f + 150f - 50f, 0f), hud.Badge.Transform.Position);
                Assert.Equal(new Vector2(-50f, -50f), hud.Badge.RectTransform.AnchoredPosition);
                break;
            case "clip follows move":
            {
                var panel = hud.Panel.Owner.AddComponent<UiPanel>();
                panel.Clipping = UiClipping.Clip;
                hud.Ui.Frame();
                hud.Panel.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
                hud.Ui.Frame();
                var item = hud.System.DrawList.ToArray().First(i => i.Graphic == hud.Button);
                // The clip's left edge is the panel's: 960 - 200, plus the 50 it was moved.
                Assert.Equal(960f - 200f + 50f, item.Clip.x, 3);
                break;
            }
            case "pivot of a stretched element":
            {
                // Stretched across the panel (400 wide) less 300: 100 wide. Across stretched anchors the pivot picks
                // the reference point, so it moves the element where it does not between equal anchors.
                var rt = hud.Button.RectTransform;
                rt.AnchorMin = new Vector2(0f, 0.5f);
                rt.AnchorMax = new Vector2(1f, 0.5f);
                rt.SizeDelta = new Vector2(-300f, 50f);
                hud.Ui.Frame();
                // With a centred pivot the reference point is the panel's centre, so the anchored
                // x of -100 gives 860.
                Assert.Equal(960f - 100f, hud.Button.Transform.Position.x, 3);
                rt.Pivot = new Vector2(0f, 0.5f);
                hud.Ui.Frame();
                // With the pivot at 0 the reference point is the panel's left edge at 760, so the
                // same anchored x gives 660, which is also the rectangle's left edge.
                Assert.Equal(960f - 200f - 100f, hud.Button.Transform.Position.x, 3);
                Assert.Equal(960f - 300f, rt.ScreenRect.x, 3);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "no such case");
        }
        // Catches what a case did not look at itself: any draw item, rectangle, selectable or grid
        // hit that a forced walk would give differently.
        var (incremental, full) = hud.FrameAndCompare();
        Assert.Equal(full, incremental);
    }

    [Fact]
    public void AStillInterfaceIsNotWalkedAgainNorAllocates()
    {
        using var hud = new Hud();
        // These frames run before the counts are taken, so work left from building the interface
        // is not measured.
        hud.Ui.World.Frames(5);
        int walks = hud.System.WalkCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        hud.Ui.World.Frames(60);
        for (int i = 0; i < 20; i++)
            hud.HitAt(-100, 0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(walks, hud.System.WalkCount);
        // Covers both the 60 frames and the 20 hit tests; HitAt hands back an existing name and
        // builds no string.
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AMovingElementIsSyncedWithoutAWalk()
    {
        using var hud = new Hud();
        hud.Ui.World.Frames(2);
        int walks = hud.System.WalkCount;
        for (int i = 1; i <= 10; i++)
        {
            // Goes in steps of 10 from x -90 to 0, so the button ends at the panel's centre.
            hud.Button.Transform.LocalPosition = new Vector3(-100f + i * 10f, 0f, 0f);
            hud.Ui.Frame();
        }
        Assert.Equal(walks, hud.System.WalkCount);
        // The anchored position followed the moves: a new panel size keeps the button's offset from the centre.
        hud.Panel.SizeDelta = new Vector2(800, 200);
        var (incremental, full) = hud.FrameAndCompare();
        Assert.Equal(full, incremental);
        // If the anchored x had stayed at its first value of -100, the new panel size would have
        // thrown the button back to the left.
        Assert.Equal(new Vector2(0f, 0f), hud.Button.RectTransform.AnchoredPosition);
    }
}
