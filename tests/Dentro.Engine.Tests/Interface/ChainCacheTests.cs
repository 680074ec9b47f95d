using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

/// <summary>
/// What an object works out from its chain of parents (whether it is active, the canvas above it, its element's
/// rectangle) is kept between changes. Each case reads everything once (so every value is kept), makes one kind of
/// change, and checks that every object, canvas and element then gives what a fresh walk up its parents gives, and
/// that the interface's roots, draw list and hit test follow.
/// </summary>
public class ChainCacheTests
{
    public static TheoryData<string> Changes => new()
    {
        "parent moved", "reparented out", "reparented in", "switched off", "switched on", "switched off raw",
        "canvas added", "canvas added above", "canvas destroyed", "canvas object destroyed", "parent destroyed", "copied in",
        "screen size changed", "parent size changed", "parent anchors changed", "own pivot changed",
        "parent element added", "parent element destroyed", "same values written", "canvas order changed",
        "canvas switched off", "child switched under an off parent", "canvas holder switched off", "sibling switched off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeptValuesEqualFreshOnesAfterEachChange(string change)
    {
        using var ui = new UiFixture();
        var panel = ui.Element("Panel", ui.Canvas, 0, 0, 400, 200);
        var button = ui.Element<Image>("Button", panel, -100, 0, 100, 50);
        var label = ui.Element<Text>("Label", button, 0, 0, 80, 30);
        label.RaycastTarget = false;
        var loose = ui.World.CreateObject("Loose");
        ui.Element("Stray", loose.Transform, 0, 0, 10, 10);
        var second = ui.AddCanvas("Second", 1);
        ui.Frame();
        ReadAll(ui);
        Assert.Equal("Button", Hit(ui));
        // Objects destroyed by the change are checked too: they leave the scene.
        var known = Objects(ui).ToList();

        switch (change)
        {
            case "parent moved":
                panel.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
                break;
            case "reparented out":
                button.Transform.SetParent(loose.Transform, false);
                break;
            case "reparented in":
                // Under the other canvas: the button's canvas and the draw order change.
                button.Transform.SetParent(second.Transform, false);
                break;
            case "switched off":
                panel.Owner.SetActive(false);
                break;
            case "switched on":
                panel.Owner.SetActive(false);
                ui.Frame();
                ReadAll(ui);
                panel.Owner.SetActive(true);
                break;
            case "switched off raw":
                panel.Owner.SetActiveRaw(false);
                break;
            case "canvas added":
                // Over elements that had none: the stray element under the loose object now has one.
                loose.AddComponent<RectTransform>();
                loose.AddComponent<Canvas>();
                break;
            case "canvas added above":
            {
                // A canvas above the root one: the old root becomes nested.
                loose.AddComponent<RectTransform>();
                var top = loose.AddComponent<Canvas>();
                ui.Canvas.Transform.SetParent(loose.Transform, false);
                ReadAll(ui);
                Assert.Same(top, ui.Canvas.RootCanvas);
                panel.Owner.AddComponent<Canvas>();
                break;
            }
            case "canvas destroyed":
            {
                var nested = panel.Owner.AddComponent<Canvas>();
                ui.Frame();
                ReadAll(ui);
                Assert.Same(ui.Canvas, nested.RootCanvas);
                EngineObject.DestroyImmediate(ui.Canvas);
                break;
            }
            case "canvas object destroyed":
                EngineObject.DestroyImmediate(second.Owner);
                break;
            case "parent destroyed":
                EngineObject.DestroyImmediate(panel.Owner);
                break;
            case "copied in":
                ui.World.Instantiate(panel.Owner, second.Transform);
                break;
            case "screen size changed":
                ui.World.Rendering.ScreenWidth = 1280;
                ui.World.Rendering.ScreenHeight = 720;
                break;
            case "parent size changed":
                // Two levels up: the label's rectangle follows the button's, which follows the panel's.
                button.RectTransform.AnchorMin = Vector2.Zero;
                button.RectTransform.AnchorMax = Vector2.One;
                label.RectTransform.AnchorMax = Vector2.One;
                ReadAll(ui);
                panel.SizeDelta = new Vector2(500f, 260f);
                break;
            case "parent anchors changed":
                panel.AnchorMin = new Vector2(0.25f, 0f);
                panel.AnchorMax = new Vector2(0.75f, 1f);
                break;
            case "own pivot changed":
                button.RectTransform.Pivot = new Vector2(0f, 1f);
                break;
            case "parent element added":
            {
                // An element under a plain object, which then becomes an element itself.
                var holder = ui.World.CreateObject("Holder");
                holder.Transform.SetParent(panel.Transform, false);
                var inner = ui.Element("Inner", holder.Transform, 0, 0, 10, 10);
                inner.AnchorMax = Vector2.One;
                ReadAll(ui);
                holder.AddComponent<RectTransform>().SizeDelta = new Vector2(40f, 30f);
                break;
            }
            case "parent element destroyed":
            {
                var holder = ui.World.CreateObject("Holder");
                holder.Transform.SetParent(panel.Transform, false);
                var inner = ui.Element("Inner", holder.Transform, 0, 0, 10, 10);
                inner.AnchorMax = Vector2.One;
                var element = holder.AddComponent<RectTransform>();
                ReadAll(ui);
                EngineObject.DestroyImmediate(element);
                break;
            }
            case "canvas order changed":
                // Below the first canvas now: drawn first, hit last.
                second.SortingOrder = -1;
                ui.Frame();
                Assert.Same(second, ui.World.Interface.RootCanvases[0]);
                break;
            case "canvas switched off":
                second.Enabled = false;
                ui.Frame();
                Assert.DoesNotContain(second, ui.World.Interface.RootCanvases.ToArray());
                break;
            case "child switched under an off parent":
                // The child's own switch drops its kept answer, which still follows the parent's.
                panel.Owner.SetActive(false);
                ui.Frame();
                ReadAll(ui);
                button.Owner.SetActive(false);
                ReadAll(ui);
                button.Owner.SetActive(true);
                Assert.False(button.Owner.ActiveInHierarchy);
                break;
            case "canvas holder switched off":
            {
                // A root canvas under a plain object: switching the holder takes the canvas out of the roots.
                var holder = ui.World.CreateObject("Holder");
                second.Transform.SetParent(holder.Transform, false);
                ui.Frame();
                ReadAll(ui);
                Assert.Contains(second, ui.World.Interface.RootCanvases.ToArray());
                holder.SetActive(false);
                ui.Frame();
                Assert.DoesNotContain(second, ui.World.Interface.RootCanvases.ToArray());
                break;
            }
            case "sibling switched off":
                // A switch beside the chain leaves the others' kept answers standing, and they still hold.
                loose.SetActive(false);
                break;
            case "same values written":
            {
                // Writing what is already there changes nothing: no walk follows.
                ui.Frame();
                int walks = ui.World.Interface.WalkCount;
                panel.SizeDelta = panel.SizeDelta;
                panel.AnchorMin = panel.AnchorMin;
                button.RectTransform.Pivot = button.RectTransform.Pivot;
                ui.Frame();
                Assert.Equal(walks, ui.World.Interface.WalkCount);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "no such case");
        }
        CheckAll(ui, known);
        ui.Frame();
        CheckAll(ui, known);
        // The interface's roots and hits as a walk over everything gives them (a raw switch, used while building,
        // tells the interface nothing).
        if (change == "switched off raw")
            return;
        var roots = ui.World.Interface.RootCanvases.ToArray();
        string hit = Hit(ui);
        ui.World.Interface.Changed();
        ui.World.Interface.Refresh();
        Assert.Equal(roots, ui.World.Interface.RootCanvases.ToArray());
        Assert.Equal(hit, Hit(ui));
        Assert.All(roots, c => Assert.Same(c, c.FindRoot()));
    }

    [Fact]
    public void ValuesKeptInOneWorldFollowChangesInAnother()
    {
        using var a = new UiFixture();
        using var b = new UiFixture();
        var panelA = a.Element("Panel", a.Canvas, 0, 0, 100, 100);
        var panelB = b.Element("Panel", b.Canvas, 0, 0, 100, 100);
        ReadAll(a);
        ReadAll(b);
        panelB.Owner.SetActive(false);
        panelA.Transform.SetParent(null);
        CheckAll(a, []);
        CheckAll(b, []);
        Assert.False(panelB.Owner.ActiveInHierarchy);
        Assert.Null(panelA.Canvas);
    }

    private static (int, int, int, int) Bits(Rect r) =>
        (BitConverter.SingleToInt32Bits(r.x), BitConverter.SingleToInt32Bits(r.y), BitConverter.SingleToInt32Bits(r.width), BitConverter.SingleToInt32Bits(r.height));

    private static string Hit(UiFixture ui) =>
        ui.World.Interface.Raycast(UiFixture.Screen(-100, 0), out var hit) ? hit.Graphic.Name : "-";

    private static IEnumerable<SceneObject> Objects(UiFixture ui)
    {
        var list = new List<SceneObject>();
        foreach (var root in ui.World.Scenes.ActiveScene.RootObjects)
            Collect(root.Transform, list);
        return list;

        static void Collect(Transform t, List<SceneObject> list)
        {
            list.Add(t.Owner);
            foreach (var c in t.ChildList)
                Collect(c, list);
        }
    }

    private static void ReadAll(UiFixture ui)
    {
        foreach (var o in Objects(ui))
        {
            _ = o.ActiveInHierarchy;
            _ = o.GetComponent<Canvas>()?.RootCanvas;
            _ = o.GetComponent<RectTransform>()?.Canvas;
            _ = o.GetComponent<RectTransform>()?.Rect;
        }
    }

    private static void CheckAll(UiFixture ui, IEnumerable<SceneObject> known)
    {
        foreach (var o in known.Concat(Objects(ui)).Distinct())
        {
            Assert.Equal(!o.IsDestroyed && o.WalkActive(), o.ActiveInHierarchy);
            if (o.GetComponent<Canvas>() is { } c)
                Assert.Same(c.FindRoot(), c.RootCanvas);
            if (o.GetComponent<RectTransform>() is { } rt)
            {
                Assert.Same(rt.FindCanvas(), rt.Canvas);
                Assert.Equal(Bits(rt.FreshRect()), Bits(rt.Rect));
            }
        }
    }
}
