/*
 * Checks the sorting layer table and the list of renderers a world hands a camera for drawing. The
 * draw list tests each build their own world, place quads through Scenes and compare the names
 * returned by CollectDrawList, without running a frame first. Names are compared in sequence, so
 * both membership and order count.
 */
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class SortingTests
{
    [Fact]
    public void LayersDrawBackToFrontInTheTableOrder()
    {
        string[] order = ["Background", "Level Dressing", "Default", "Middleground", "Foreground", "UI"];
        for (int i = 0; i < order.Length; i++)
        {
            Assert.Equal(i, SortingLayer.GetLayerValueFromName(order[i]));
            Assert.Equal(order[i], SortingLayer.IdToName(SortingLayer.NameToId(order[i])));
        }
        // An id is not a draw position: Default has id 0 but draw value 2, being third in the
        // table.
        Assert.Equal(0, SortingLayer.NameToId("Default"));
        Assert.Equal(-1, SortingLayer.NameToId("Nope"));
        Assert.Equal(-1, SortingLayer.GetLayerValueFromName("Nope"));
    }

    [Fact]
    public void DrawListSortsByLayerThenOrderThenFarthestFirstThenCreation()
    {
        using var w = TestWorld.Create();
        var cam = Scenes.MainCamera(w);
        var ui = Scenes.Quad(w, "ui", Vector3.Zero);
        ui.SortingLayerName = "UI";
        var back = Scenes.Quad(w, "back", Vector3.Zero);
        back.SortingLayerName = "Background";
        // The high order of 50 must not lift this quad, since the layer is compared before the
        // order.
        back.SortingOrder = 50;
        var near = Scenes.Quad(w, "near", new Vector3(0, 0, -1));
        var far = Scenes.Quad(w, "far", new Vector3(0, 0, 5));
        var firstTie = Scenes.Quad(w, "tie1", Vector3.Zero);
        var secondTie = Scenes.Quad(w, "tie2", Vector3.Zero);
        var ordered = Scenes.Quad(w, "ordered", new Vector3(0, 0, 100));
        // Order beats depth: at z 100 this is the farthest quad in its layer, yet order 1 puts it
        // after "near" at z -1.
        ordered.SortingOrder = 1;
        var dressing = Scenes.Quad(w, "dressing", Vector3.Zero);
        dressing.SortingLayerName = "Level Dressing";

        var names = w.Rendering.CollectDrawList(cam).ToArray().Select(r => r.Name);

        Assert.Equal(["back", "dressing", "far", "tie1", "tie2", "near", "ordered", "ui"], names);
    }

    [Fact]
    public void DrawListLeavesOutDisabledCulledAndUnseenLayers()
    {
        using var w = TestWorld.Create();
        var cam = Scenes.MainCamera(w);
        // Clears bit 5 alone, so only objects on layer 5 are hidden from this camera.
        cam.CullingMask = ~(1 << 5);
        Scenes.Quad(w, "shown", Vector3.Zero);
        Scenes.Quad(w, "off", Vector3.Zero).Enabled = false;
        // Ten units wide, it spans x 1995 to 2005, well past the view's right edge at 960.
        Scenes.Quad(w, "outside", new Vector3(2000, 0, 0));
        Scenes.Quad(w, "layer5", Vector3.Zero).Owner.Layer = 5;
        Scenes.Quad(w, "inactive", Vector3.Zero).Owner.SetActive(false);

        var names = w.Rendering.CollectDrawList(cam).ToArray().Select(r => r.Name);

        Assert.Equal(["shown"], names);
    }

    [Fact]
    public void UnknownLayerNamesAreRefusedWithAWarning()
    {
        using var w = TestWorld.Create();
        var r = Scenes.Quad(w, "q", Vector3.Zero);
        r.SortingLayerName = "Foreground";
        r.SortingLayerName = "Missing";
        Assert.Equal("Foreground", r.SortingLayerName);
        Assert.True(w.Log.Contains("Missing", Dentro.Engine.Core.LogLevel.Warning));
    }
}
