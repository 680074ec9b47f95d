/*
 * Checks who owns a mesh's arrays and when changes to them take effect. A mesh keeps the arrays it
 * is given, so rewriting one in place must be published with MarkChanged or by setting the array
 * again; both refresh the bounds. Clone, the copy constructor, CopyFrom and the first read of a
 * filter's Mesh all give separate arrays instead. The tests rewrite one side and check that the
 * other is unchanged.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void ArraysAreKeptByReferenceSoInPlaceRewritesShowAfterMarkChanged()
    {
        var mesh = Scenes.QuadMesh(2f);
        var verts = mesh.Vertices;
        int version = mesh.Version;

        verts[2] = new Vector3(5, 7, 0);
        // Index 2 is the upper right corner. The bounds are first read here, after the write, and
        // still give the old corner, so they were worked out earlier and stay stale until the
        // change is published.
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Max);
        mesh.MarkChanged();

        Assert.Same(verts, mesh.Vertices);
        Assert.Equal(new Vector3(5, 7, 0), mesh.Bounds.Max);
        Assert.Equal(new Vector3(-1, -1, 0), mesh.Bounds.Min);
        Assert.True(mesh.Version > version);

        // Setting the same array again is the other way to publish a rewrite.
        verts[0] = new Vector3(-3, -1, 0);
        // The setter must not skip an array it already holds, since the reference is the same and
        // only the contents differ.
        mesh.Vertices = verts;
        Assert.Equal(new Vector3(-3, -1, 0), mesh.Bounds.Min);
    }

    /// <summary>
    /// The quad has four vertices, so index 4 is one too high. The other cases are a negative index
    /// and a count that is not a multiple of three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    [InlineData(new[] { 0, 1 })]
    public void BadTrianglesAreRefusedWithAnErrorAndTheOldOnesKept(int[] triangles)
    {
        using var w = TestWorld.Create();
        var mesh = Scenes.QuadMesh();
        var before = mesh.Triangles;

        mesh.Triangles = triangles;

        // A refused array does not throw. The mesh keeps the very array it had and the error goes
        // to the world's log, which is why this test needs a world.
        Assert.Same(before, mesh.Triangles);
        Assert.True(w.Log.Contains("Mesh Quad", LogLevel.Error));
    }

    [Fact]
    public void CloneIsDeepAndClearEmptiesEverything()
    {
        var mesh = Scenes.QuadMesh();
        mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        var copy = mesh.Clone();

        copy.Vertices[0] = new Vector3(100, 100, 0);
        copy.Colors[0] = Color.Blue;
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), mesh.Vertices[0]);
        Assert.Equal(Color.Red, mesh.Colors[0]);
        Assert.Equal(mesh.Triangles, copy.Triangles);
        // Equal contents are not enough: a shared triangle array would let a rewrite of the copy
        // reach the original.
        Assert.NotSame(mesh.Triangles, copy.Triangles);

        copy.Clear();
        Assert.Equal(0, copy.VertexCount);
        Assert.Empty(copy.Triangles);
        Assert.Empty(copy.Colors);
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void CopyFromWritesIntoItsOwnArraysAndFollowsASourceOfAnotherSize()
    {
        var source = Scenes.QuadMesh(2f);
        var copy = new Mesh(source);
        var ownVertices = copy.Vertices;
        var ownTriangles = copy.Triangles;
        source.Vertices[2] = new Vector3(5, 7, 0);
        // Refreshes the source's bounds, which are compared with the copy's below.
        source.MarkChanged();
        int version = copy.Version;

        copy.CopyFrom(source);
        // With equal sizes CopyFrom fills the arrays already there, so references held from before
        // stay valid.
        Assert.Same(ownVertices, copy.Vertices);
        Assert.Same(ownTriangles, copy.Triangles);
        Assert.Equal(source.Vertices, copy.Vertices);
        Assert.Equal(source.Bounds, copy.Bounds);
        Assert.True(copy.Version > version);

        // Still a deep copy: rewriting the source in place leaves the copy as it was.
        source.Vertices[2] = Vector3.Zero;
        Assert.Equal(new Vector3(5, 7, 0), copy.Vertices[2]);

        var larger = Scenes.QuadMesh();
        // A fifth vertex no longer fits the copy's array of four. It has to get a new one, and not
        // simply take over the source's.
        larger.Vertices = [.. larger.Vertices, new Vector3(3, 3, 0)];
        copy.CopyFrom(larger);
        Assert.Equal(5, copy.VertexCount);
        Assert.NotSame(larger.Vertices, copy.Vertices);
        Assert.Equal(larger.Vertices, copy.Vertices);
    }

    [Fact]
    public void NormalsOfAFlatMeshAllFaceTheSameWay()
    {
        var mesh = Scenes.QuadMesh();
        mesh.RecalculateNormals();
        Assert.Equal(4, mesh.Normals.Length);
        foreach (var n in mesh.Normals)
            Assert.Equal(new Vector3(0, 0, 1), n);
    }

    [Fact]
    public void FilterMeshIsCopiedOnFirstReadSoCopiesOfAnObjectNeverShareRewrites()
    {
        using var w = TestWorld.Create();
        var shared = Scenes.QuadMesh();
        var template = w.CreateTemplateObject("T");
        template.AddComponent<MeshFilter>().SharedMesh = shared;

        var a = w.Instantiate(template).GetComponent<MeshFilter>()!;
        var b = w.Instantiate(template).GetComponent<MeshFilter>()!;
        // SharedMesh has to be checked first: reading Mesh gives the filter its own copy, as the
        // lines below show.
        Assert.Same(shared, a.SharedMesh);

        a.Mesh.Vertices[0] = new Vector3(9, 9, 0);
        Assert.Same(a.Mesh, a.Mesh);
        Assert.NotSame(shared, a.Mesh);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), shared.Vertices[0]);
        // b makes its copy only now, after a's rewrite, and still gets the untouched shape because
        // a wrote to its own mesh.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), b.Mesh.Vertices[0]);
    }
}
