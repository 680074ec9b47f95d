/*
 * Pins down the index layout that the contour and the mesh share. Each test takes a blob from
 * RestingInAir, whose contour is still at rest, then checks point positions and normals, the
 * centre of mass or the fan mesh by index. The later tests shift contour points by hand and read
 * back what follows from the shift.
 */
using Dentro.Engine;
using Dentro.Engine.Rendering;

namespace Dentro.Game.Tests.Player;

/// <summary>The contour's point order, rest shape and rest normals, the centre of mass, and the fan mesh drawn from it.</summary>
public sealed class ContourLayoutTests
{
    /// <summary>
    /// No platforms and no gravity, so after one frame the contour has been laid but nothing has
    /// bent it. Points are local to the blob, so its place at (100, 100) does not show in them.
    /// </summary>
    private static Character2DPhysics RestingInAir(int n)
    {
        var world = BlobRig.CreateWorld();
        var body = BlobRig.Blob(world, 100f, 100f, n);
        world.Frames(1);
        return body;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Corners_partners_and_rest_normals_follow_the_clockwise_layout(int n)
    {
        // With n = 3 there are 16 points: corners at 0, 4, 8 and 12, clockwise from the
        // bottom-left, and three inner points between neighbours.
        var p = RestingInAir(n).ColliderPoints;
        Assert.Equal(4 * n + 4, p.Length);
        Assert.Equal(new Vector2(0f, 0f), p[0].BasePoint);
        Assert.Equal(new Vector2(0f, 60f), p[n + 1].BasePoint);
        Assert.Equal(new Vector2(60f, 60f), p[2 * n + 2].BasePoint);
        Assert.Equal(new Vector2(60f, 0f), p[3 * n + 3].BasePoint);
        for (int k = 0; k < n; k++)
        {
            // The bottom runs right to left and the top left to right, so partners count in
            // opposite directions: for n = 3, point 15 shares its x with 5, 14 with 6 and 13 with
            // 7.
            Assert.Equal(p[4 * n + 3 - k].BasePoint.x, p[n + 2 + k].BasePoint.x, 3);
            Assert.True(p[n + 2 + k].BasePoint.x < p[n + 3 + k < 2 * n + 2 ? n + 3 + k : 2 * n + 2].BasePoint.x, "top row runs left to right");
        }
        for (int i = 0; i < p.Length; i++)
        {
            // Each corner belongs to one side only: both bottom corners face down, the top-left
            // faces left and the top-right faces right. For n = 3 that is 0 and 12 to 15 down, 1
            // to 4 left, 5 to 7 up, 8 to 11 right.
            Vector3 expected = i == 0 || i >= 3 * n + 3 ? Vector3.Down
                : i <= n + 1 ? Vector3.Left
                : i <= 2 * n + 1 ? Vector3.Up
                : Vector3.Right;
            Assert.True(Vector3.Distance(expected, p[i].Normal) < 1e-5f, $"normal of {i} is {p[i].Normal}, expected {expected}");
            Assert.Equal(p[i].BasePoint, p[i].ContourPoint);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Centre_of_mass_is_the_mean_of_the_inner_top_and_bottom_points(int n)
    {
        var body = RestingInAir(n);
        var p = body.ColliderPoints;
        Assert.True(Vector3.Distance(new Vector3(30f, 30f, 0f), body.GetCenterOfMass()) < 1e-3f);

        // Corners and sides do not count; one inner bottom point does, by 1 / 2N.
        p[0].ContourPoint += new Vector2(-7f, 4f);
        p[n + 1].ContourPoint += new Vector2(3f, 9f);
        p[2 * n + 2].ContourPoint += new Vector2(5f, 5f);
        p[3 * n + 3].ContourPoint += new Vector2(8f, -2f);
        // With n = 1, index 2 is the top-left corner, which has already been moved; otherwise it
        // lies on the left side.
        if (n > 1)
            p[2].ContourPoint += new Vector2(-5f, 0f);
        Assert.True(Vector3.Distance(new Vector3(30f, 30f, 0f), body.GetCenterOfMass()) < 1e-3f);
        p[4 * n + 3].ContourPoint += new Vector2(0f, -6f);
        // Lowering one of the 2n counted points by 6 lowers the mean by 6 / 2n: to 27 for n = 1,
        // 29 for n = 3 and 29.5 for n = 6.
        Assert.Equal(30f - 6f / (2 * n), body.GetCenterOfMass().y, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Mesh_is_a_fan_of_the_outline_and_centre_with_uvs_around_the_unit_square(int n)
    {
        var body = RestingInAir(n);
        var draw = body.Owner.GetComponent<DrawCharacter>()!;
        var mesh = body.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
        int outline = 4 * n + 4;

        Assert.Equal(outline + 1, mesh.VertexCount);
        Assert.Equal(3 * outline, mesh.Triangles.Length);
        // The last triangle closes the fan from the final outline point back to point 0; the
        // centre is stored after the outline, at index 16 for n = 3.
        Assert.Equal([outline - 1, 0, outline], mesh.Triangles[^3..]);
        for (int t = 0; t < outline; t++)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[3 * t]], b = mesh.Vertices[mesh.Triangles[3 * t + 1]], c = mesh.Vertices[mesh.Triangles[3 * t + 2]];
            // With y up, a negative z in this cross product means the corners run clockwise.
            Assert.True(Vector3.Cross(b - a, c - a).z < 0f, $"triangle {t} winds clockwise");
        }

        Assert.Equal(new Vector3(30f, 30f, 0f), draw.Vertices[outline]);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv[outline]);
        Vector2[] corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(corners[k], mesh.Uv[k * (n + 1)]);
            for (int j = 1; j <= n; j++)
            {
                // Sides are cubic curves, so a point's texture coordinate goes by how far along the side it lies.
                float along = Vector3.Distance(draw.Vertices[k * (n + 1)], draw.Vertices[k * (n + 1) + j]) / 60f;
                // Side k runs from corner k to the next, and the modulo brings the fourth side
                // back to the bottom-left. Dividing by 60, the blob's size, turns the distance
                // into a fraction of the side.
                Vector2 expected = Vector2.Lerp(corners[k], corners[(k + 1) % 4], along);
                Assert.True(Vector2.Distance(expected, mesh.Uv[k * (n + 1) + j]) < 1e-4f, $"uv {k * (n + 1) + j}");
            }
        }
        for (int i = 0; i < outline; i++)
            Assert.True(Vector2.Distance(body.ColliderPoints[i].BasePoint, draw.Vertices[i]) < 1e-3f, $"vertex {i} on the contour");
    }

    [Fact]
    public void Redraw_hangs_three_sides_on_the_contour_corners_and_moves_the_bottom_with_its_points()
    {
        var body = RestingInAir(3);
        var draw = body.Owner.GetComponent<DrawCharacter>()!;
        var p = body.ColliderPoints;
        // A copy, so redrawing into the live array cannot change the baseline.
        var before = (Vector3[])draw.Vertices.Clone();

        // Point 14 is the middle inner bottom point for n = 3.
        p[14].ContourPoint += new Vector2(0f, -4f);
        draw.DrawContourShape(p, body.GetCenterOfMass(), true);
        // The loop takes in the centre vertex, which must stay put although the centre of mass
        // passed in has dropped by 4 / 6.
        for (int i = 0; i < before.Length; i++)
            Assert.Equal(before[i] + (i == 14 ? new Vector3(0f, -4f, 0f) : Vector3.Zero), draw.Vertices[i]);

        draw.AdditionalOffset = new Vector3(0f, -3f, 0f);
        draw.DrawContourShape(p, body.GetCenterOfMass(), true);
        // The offset must move the centre and the top vertex 5 by its full amount, measured from
        // the shape before either redraw.
        Assert.Equal(before[^1] + new Vector3(0f, -3f, 0f), draw.Vertices[^1]);
        Assert.Equal(before[5] + new Vector3(0f, -3f, 0f), draw.Vertices[5]);
    }
}
