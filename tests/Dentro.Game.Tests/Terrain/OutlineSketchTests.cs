/*
 * Checks the grid and outline geometry that PlatformCreator and SoftPlatform derive from their
 * object's scale. Each test sets the scale, adds the component and steps the world one frame
 * before reading the results. Points are in the object's unit space, so a world length is divided
 * by the scale on its axis.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

public class OutlineSketchTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Platform_sketch_lays_a_grid_and_a_rounded_outline()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Sketch");
        o.Transform.LocalScale = new Vector3(60, 33, 1);
        var p = o.AddComponent<PlatformCreator>();
        p.CurvedCornersCurvature = 6f;
        p.NumVerticesPerLine = 2;
        world.Step(Frame);

        // 60 / 6 = 10 columns, 33 / 6 = 5.5 rows rounded to even: 6.
        Assert.Equal(11, p.DeformPoints.GetLength(0));
        Assert.Equal(7, p.DeformPoints.GetLength(1));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), p.DeformPoints[5, 3]);
        Assert.True(p.HasCurvedCorners);
        Assert.Equal(8, p.KeyPoints.Count);
        // The 8 key points, two per rounded corner, form a closed outline of 8 stretches, each
        // giving 3 draw points when NumVerticesPerLine is 2.
        Assert.Equal(8 * 3, p.DrawPoints.Length);
        // The first corner (0, 0): 6 world units toward the last corner (1, 0) and toward (0, 1).
        Assert.Equal(0.1f, p.KeyPoints[0].Point.x, 1e-6f);
        Assert.Equal(0f, p.KeyPoints[0].Point.y);
        Assert.True(p.KeyPoints[0].EnableControlPoint1);
        Assert.Equal(Vector3.Zero, p.KeyPoints[0].ControlPoint1);
        Assert.Equal(0f, p.KeyPoints[1].Point.x);
        Assert.Equal(6f / 33f, p.KeyPoints[1].Point.y, 1e-5f);

        p.UnCurveCorners();
        Assert.False(p.HasCurvedCorners);
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], p.KeyPoints.Select(k => k.Point));
    }

    /// <summary>
    /// 2 / 6 rounds to 0 cells, which would leave no grid, so one cell is kept and point [1, 1] is
    /// the far corner.
    /// </summary>
    [Fact]
    public void Sketch_smaller_than_a_cell_keeps_one_cell()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Tiny");
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var p = o.AddComponent<PlatformCreator>();
        world.Step(Frame);
        Assert.Equal(new Vector3(1, 1, 0), p.DeformPoints[1, 1]);
    }

    [Fact]
    public void Soft_sketch_keeps_the_border_band_and_marks_the_indexed_point()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Soft");
        o.Transform.LocalScale = new Vector3(96, 96, 1);
        var s = o.AddComponent<SoftPlatform>();
        s.index = new IndexPoint2D(6, 15);
        world.Step(Frame);

        // 17 × 17 grid points less the 7 × 7 hollow.
        Assert.Equal(17 * 17 - 7 * 7, s.Verts.Count);
        Assert.DoesNotContain(new Vector3(8f / 16f, 8f / 16f, 0), s.Verts);
        // This is a position in Verts, which leaves out the hollow, so it cannot be worked out
        // from column and row alone.
        int marked = s.MarkedIndex;
        Assert.True(marked >= 0);
        Assert.Equal(new Vector3(6f / 16f, 15f / 16f, 0), s.Verts[marked]);

        // (8, 8) lies in the hollow and (40, 2) off the 17 by 17 grid, so neither has a vertex.
        // The answer follows index at once, without another step.
        s.index = new IndexPoint2D(8, 8);
        Assert.Equal(-1, s.MarkedIndex);
        s.index = new IndexPoint2D(40, 2);
        Assert.Equal(-1, s.MarkedIndex);
    }
}
