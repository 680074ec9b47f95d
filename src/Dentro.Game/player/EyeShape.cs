/*
 * Builds an ellipse as a triangle fan for the object's MeshFilter, then colours and sorts its
 * MeshRenderer; the public fields are read only during initialisation, so later changes to them do
 * not show.
 */
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Draws an eye without a texture: a filled ellipse of <see cref="Radius"/> in <see cref="Color"/>, made once when it initialises.</summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class EyeShape : Behaviour
{
    private const int Segments = 20;

    public Vector2 Radius = new(5f, 7f);
    public Color Color = Color.Black;
    public int SortingOrder = 1;

    protected override void Initialize()
    {
        // The extra last vertex, index 20, is never written in the loop: it stays at zero and
        // serves as the fan's centre.
        var vertices = new Vector3[Segments + 1];
        var triangles = new int[Segments * 3];
        for (int i = 0; i < Segments; i++)
        {
            float a = i * (MathF.PI * 2f / Segments);
            vertices[i] = new Vector3(MathF.Cos(a) * Radius.x, MathF.Sin(a) * Radius.y, 0f);
            triangles[3 * i] = i;
            // The modulo closes the rim: the last triangle is 19, 0, 20.
            triangles[3 * i + 1] = (i + 1) % Segments;
            triangles[3 * i + 2] = Segments;
        }
        var mesh = new Mesh { Name = "Eye", Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        GetComponent<MeshFilter>()!.Mesh = mesh;
        var renderer = GetComponent<MeshRenderer>()!;
        if (renderer.SharedMaterial == null)
            renderer.Material = new Material { Name = "Eye" };
        renderer.SharedMaterial!.Color = Color;
        renderer.SortingLayerName = "Foreground";
        renderer.SortingOrder = SortingOrder;
    }
}
