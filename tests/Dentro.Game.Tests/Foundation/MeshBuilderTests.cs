/*
 * Checks the quad geometry made by MeshBuilder and its use by the BuildQuad component. The first
 * tests call the builder directly and read its vertex, UV, normal and index lists. The last two
 * put BuildQuad next to a MeshFilter and step the world, because the mesh is handed over in the
 * component's start and not when it is added.
 */
using Dentro.Engine;
using Velqarin;

namespace Dentro.Game.Tests.Foundation;

public class MeshBuilderTests
{
    [Fact]
    public void Unit_quad_lists()
    {
        var builder = new MeshBuilder();
        builder.AppendUnitQuad();

        Assert.Equal([new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)], builder.Vertices);
        Assert.Equal([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)], builder.UVs);
        Assert.All(builder.Normals, n => Assert.Equal(Vector3.Up, n));
        Assert.Equal([0, 1, 2, 0, 2, 3], builder.Indices);
        Assert.True(builder.HasNormalPerVertex && builder.HasUvPerVertex);
    }

    [Fact]
    public void Incomplete_channels_are_left_out()
    {
        var builder = new MeshBuilder();
        builder.AppendUnitQuad();
        // Two normals are left for four vertices, while the added UV makes five: a list too short
        // and one too long both count as incomplete.
        builder.Normals.RemoveRange(2, 2);
        builder.UVs.Add(Vector2.Zero);

        Assert.False(builder.HasNormalPerVertex);
        Assert.False(builder.HasUvPerVertex);
    }

    [Fact]
    public void Grid_vertex_closes_the_quad_below_and_left_of_it()
    {
        // Two rows of three: the fifth vertex (index 4) closes the quad 0,1,3,4.
        var builder = new MeshBuilder();
        // The remainder and quotient by 3 give column and row, so i = 4 lands at (1, 1). It alone
        // asks for triangles, being the first vertex with a full quad behind it.
        for (int i = 0; i < 5; i++)
            builder.BuildQuadForGrid(new Vector3(i % 3, i / 3, 0f), Vector2.Zero, i == 4, 3);

        Assert.Equal(5, builder.UVs.Count);
        Assert.Empty(builder.Normals);
        // With rows of 3, vertex 4 has 4 - 3 = 1 below it, 4 - 1 = 3 to its left and 4 - 3 - 1 = 0
        // across the quad.
        Assert.Equal([4, 1, 3, 1, 0, 3], builder.Indices);
    }

    [Fact]
    public void Build_quad_gives_its_filter_the_unit_quad_when_it_starts()
    {
        using var world = new Dentro.Engine.Core.World(Dentro.Engine.Core.WorldOptions.ForTests());
        var o = world.CreateObject("Strip");
        var filter = o.AddComponent<Dentro.Engine.Rendering.MeshFilter>();
        o.AddComponent<Dentro.Game.BuildQuad>();
        // This object has no MeshFilter: the step below must get through its start without one.
        var bare = world.CreateObject("Bare");
        bare.AddComponent<Dentro.Game.BuildQuad>();
        world.Step(1f / 60f);

        Assert.Equal([new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)], filter.SharedMesh!.Vertices);
        Assert.Equal([0, 1, 2, 0, 2, 3], filter.SharedMesh.Triangles);
    }

    [Fact]
    public void A_build_quad_first_switched_on_in_play_starts_without_allocating_and_with_a_quad_of_its_own()
    {
        using var world = new Dentro.Engine.Core.World(Dentro.Engine.Core.WorldOptions.ForTests());
        var first = world.CreateObject("First");
        var firstFilter = first.AddComponent<Dentro.Engine.Rendering.MeshFilter>();
        first.AddComponent<Dentro.Game.BuildQuad>();
        var hatch = world.CreateObject("Hatch");
        // Switched off before BuildQuad is added, so that its start waits for SetActive(true) and
        // falls inside the measured stretch.
        hatch.SetActive(false);
        var filter = hatch.AddComponent<Dentro.Engine.Rendering.MeshFilter>();
        hatch.AddComponent<Dentro.Game.BuildQuad>();
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        hatch.SetActive(true);
        world.Step(1f / 60f);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(firstFilter.SharedMesh!.Vertices, filter.SharedMesh!.Vertices);
        Assert.Equal(firstFilter.SharedMesh.Triangles, filter.SharedMesh.Triangles);
        Assert.NotSame(firstFilter.SharedMesh, filter.SharedMesh);
        Assert.Equal(0, used);
    }
}
