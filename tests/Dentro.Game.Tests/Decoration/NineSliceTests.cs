/*
 * Checks the geometry QuadNineSlice generates, and when it replaces the mesh on its object. The
 * geometry tests call CreateNine directly and read the vertices, texture coordinates and triangles
 * of the mesh it returns. The remaining tests go through OnValidate and SetSize and look at the
 * MeshFilter. Whether the panel is a template object or a live one matters there: validation
 * builds for the template and leaves the live object's mesh alone.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

public class NineSliceTests
{
    /// <summary>
    /// Puts the component on a template object, not a live one, which is what lets OnValidate build
    /// a mesh.
    /// </summary>
    private static QuadNineSlice Slice(EngineWorld world) => world.CreateTemplateObject("Panel").AddComponent<QuadNineSlice>();

    private static (Vector2 Min, Vector2 Max) Extent(Mesh mesh) => (mesh.Bounds.Min, mesh.Bounds.Max);

    /// <summary>Outer corners for a few sizes, borders, pivots and the two size modes.</summary>
    [Theory]
    [InlineData(4f, 3f, 0.5f, QuadNineSlice.Handle.MidMiddle, false, true, -2f, -1.5f, 2f, 1.5f)]
    [InlineData(4f, 3f, 0.5f, QuadNineSlice.Handle.MidMiddle, false, false, -2.5f, -2f, 2.5f, 2f)]
    [InlineData(4f, 3f, 0.5f, QuadNineSlice.Handle.DownLeft, false, true, 0f, 0f, 4f, 3f)]
    [InlineData(4f, 3f, 0.5f, QuadNineSlice.Handle.DownLeft, true, true, -0.5f, -0.5f, 3.5f, 2.5f)]
    [InlineData(10f, 2f, 1f, QuadNineSlice.Handle.UpRight, false, true, -10f, -2f, 0f, 0f)]
    [InlineData(6f, 6f, 0f, QuadNineSlice.Handle.MidLeft, false, false, 0f, -3f, 6f, 3f)]
    public void Outer_corners_follow_size_border_and_pivot(float w, float h, float border, QuadNineSlice.Handle pivot, bool inside, bool includes,
        float x0, float y0, float x1, float y1)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var q = Slice(world);
        q.borderWidth = border;
        q.pivot = pivot;
        q.pivotInsideBorder = inside;
        q.sizeIncludesBorder = includes;

        var mesh = q.CreateNine(new Vector2(w, h), border, 0.25f);

        Assert.Equal(QuadNineSlice.VertexCount, mesh.Vertices.Length);
        Assert.Equal(QuadNineSlice.IndexCount, mesh.Triangles.Length);
        var (min, max) = Extent(mesh);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Fact]
    public void Centre_cell_of_the_initial_quad_spans_the_inner_area_and_the_texture_middle()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var q = Slice(world);
        var mesh = q.CreateNine(q.area, q.borderWidth, q.textureUvBorder);

        // Row 1, column 1: the quad whose first vertex is 12 + 4.
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        // The initial area of 4 by 3 less a border of 0.5 on each side leaves 3 by 2 about the
        // centre. Vertices run lower left, upper right, upper left, lower right, and the triangles
        // below rely on that order.
        Assert.Equal([new(-1.5f, -1f, 0), new(1.5f, 1f, 0), new(-1.5f, 1f, 0), new(1.5f, -1f, 0)], v[16..20]);
        Assert.Equal([new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.25f, 0.75f), new(0.75f, 0.25f)], uv[16..20]);
        Assert.Equal([16, 18, 17, 16, 17, 19], mesh.Triangles[24..30]);
        // The corners of the picture sit at the quad's corners.
        Assert.Equal(new Vector2(0, 0), uv[0]);
        // The ninth quad starts at vertex 32, and its second vertex is the upper right one.
        Assert.Equal(new Vector2(1, 1), uv[33]);
    }

    [Fact]
    public void Every_quad_has_its_own_four_vertices_and_two_triangles()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var t = Slice(world).CreateNine(new Vector2(8, 8), 1f, 0.1f).Triangles;
        for (int quad = 0; quad < 9; quad++)
        {
            int i = 4 * quad;
            Assert.Equal([i, i + 2, i + 1, i, i + 1, i + 3], t[(6 * quad)..(6 * quad + 6)]);
        }
    }

    /// <summary>
    /// A negative border becomes its absolute value, -0.5 to 0.5, while the texture border is
    /// clamped to between 0 and 0.5. A border of 2 is kept although twice that exceeds the initial
    /// height of 3.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.7f, 0.5f, 0.5f)]
    [InlineData(0.25f, -0.1f, 0.25f, 0f)]
    [InlineData(2f, 0.3f, 2f, 0.3f)]
    public void Validation_builds_once_with_cleaned_values(float border, float uv, float cleanBorder, float cleanUv)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var q = Slice(world);
        // The template object needs its filter added by hand; the live object in the next test
        // already has one once the component is added.
        q.Owner.AddComponent<MeshFilter>();
        q.borderWidth = border;
        q.textureUvBorder = uv;

        q.OnValidate();

        Assert.False(q.buildNow);
        Assert.Equal((cleanBorder, cleanUv), (q.borderWidth, q.textureUvBorder));
        var built = q.GetComponent<MeshFilter>()!.SharedMesh!;
        // Index 16 is the first vertex of the centre cell, whose texture coordinate equals the
        // border, so this shows that the mesh was built from the cleaned value.
        Assert.Equal(new Vector2(cleanUv, cleanUv), built.Uv[4 + 0 + 12]);
        // buildNow is now false, so a second validation must keep the same mesh instance.
        q.OnValidate();
        Assert.Same(built, q.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void In_play_the_saved_mesh_stays()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Panel");
        var q = o.AddComponent<QuadNineSlice>();
        var saved = new Mesh();
        o.GetComponent<MeshFilter>()!.Mesh = saved;
        q.OnValidate();
        // The flag is still set because validation on a live object skips the build and does not
        // use up the request.
        Assert.True(q.buildNow);
        Assert.Same(saved, o.GetComponent<MeshFilter>()!.SharedMesh);

        q.SetSize(new Vector2(2, 2));
        // SetSize builds a mesh of the new size, reaching 1 by 1 from the centre, but leaves the
        // stored area at its initial 4 by 3.
        Assert.Equal(new Vector2(4, 3), q.area);
        Assert.Equal(new Vector3(1, 1, 0), o.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max);
        q.SetVisibility(false);
        Assert.False(o.GetComponent<MeshRenderer>()!.Enabled);
    }
}
