/*
 * Tests the meshes a block draws with: the band of cells along its edge and the two fills that
 * close the hollow. The three meshes work on vertex and texture coordinate arrays held by the
 * block, so a changed point need be written only once. Texture coordinates depend on which corners
 * are free.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using static Dentro.Game.Tests.Malleable.BlockFixture;

namespace Dentro.Game.Tests.Malleable;

public class MeshTests
{
    [Theory]
    [InlineData(120, 120, 24, 32, 10, 10)]   // 16 band cells; a strip, two end triangles and 2 x 3 fan triangles each way
    [InlineData(96, 96, 6, 384, 30, 30)]     // 192 band cells; 6 strips, 2 ends, 2 x 8 fans
    [InlineData(24, 120, 24, 10, 0, 4)]      // one column, no hollow: no inner edge for the vertical fill
    [InlineData(120, 24, 24, 10, 4, 0)]
    [InlineData(24, 24, 6, 32, 0, 0)]
    public void Band_and_fill_triangles_cover_the_band_and_use_only_existing_points(float w, float h, int cs, int band, int vFill, int hFill)
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 0f, 0f, w, h, cs);

        // Three indices make a triangle and two triangles a cell: 16 band cells give 32.
        Assert.Equal(band, b.BandMesh!.Triangles.Length / 3);
        Assert.Equal(vFill, b.VerticalFill!.Triangles.Length / 3);
        Assert.Equal(hFill, b.HorizontalFill!.Triangles.Length / 3);
        Assert.Same(b.Vertices, b.BandMesh.Vertices);
        Assert.Same(b.Vertices, b.VerticalFill.Vertices);
        Assert.Same(b.Uvs, b.HorizontalFill.Uv);
        // The check that only existing points are used rests on the log holding no error that
        // mentions Mesh.
        Assert.False(world.Log.Contains("Mesh", LogLevel.Error));
    }

    /// <summary>
    /// The texture runs from a free corner to its middle over the band's 4 cells, 0.125 per cell.
    /// So (15, 2) is 1 - 0.125 = 0.875 across and 2 * 0.125 = 0.25 up, and four cells or more away
    /// gives 0.5.
    /// </summary>
    [Fact]
    public void Free_corners_show_the_texture_corners_and_anchored_ones_its_middle()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 0f, 0f, 96f, 96f, 6, s => s.ForceBottomLeftCorner = true);
        Vector2 Uv(int x, int y) => b.Uvs[IndexPoint2D.Get1DIndexII(x, y, 16, 16, 6)];

        Assert.Equal(new Vector2(0.5f, 0.5f), Uv(0, 0));
        Assert.Equal(new Vector2(0.5f, 0.5f), Uv(2, 2));
        Assert.Equal(new Vector2(1f, 0f), Uv(16, 0));
        Assert.Equal(new Vector2(0.875f, 0.25f), Uv(15, 2));
        Assert.Equal(new Vector2(0f, 1f), Uv(0, 16));
        Assert.Equal(new Vector2(0.125f, 0.5f), Uv(1, 12));
        Assert.Equal(new Vector2(1f, 1f), Uv(16, 16));
        Assert.Equal(new Vector2(0.5f, 0.5f), Uv(8, 0));
        Assert.Equal(new Vector2(0.5f, 0.5f), Uv(0, 8));
    }

    [Fact]
    public void Vertices_start_at_the_unit_square_places_and_the_tint_copy_takes_the_block_colour()
    {
        using var world = NewWorld();
        var b = StartedBlock(world, 40f, 40f, 120f, 120f, 24, s => s.PlatformColor = new Color(0.1f, 0.2f, 0.3f, 1f));

        // Vertices are local, so the block's place at (40, 40) does not enter and a point sits at
        // its index divided by 5 cells.
        foreach (var p in b.DeformPoints)
            Assert.True((new Vector3(p.Index.x / 5f, p.Index.y / 5f, 0f) - b.Vertices[p.ListIndex]).Magnitude < 1e-5f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), b.TintedMaterial!.GetColor(MalleablePlatform.TintProperty));
    }
}
