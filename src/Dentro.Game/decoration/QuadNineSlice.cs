using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A nine-slice quad of any size whose border strips keep a fixed width and map to fixed strips of the texture, so
/// it resizes without stretching its edges. Built at design time (on validation, when <see cref="buildNow"/> is set):
/// a template that holds one validates it as it loads, so every copy of the template keeps that mesh in play.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class QuadNineSlice : Behaviour, IValidatedOnLoad
{
    /// <summary>Which of nine points of the quad lies at the object's origin ("Up" is +y, "Left" is −x).</summary>
    public enum Handle
    {
        UpLeft = 0,
        UpMiddle = 1,
        UpRight = 2,
        MidLeft = 3,
        MidMiddle = 4,
        MidRight = 5,
        DownLeft = 6,
        DownMiddle = 7,
        DownRight = 8,
    }

    public const int VertexCount = 36;
    public const int IndexCount = 54;

    /// <summary>A one-shot request to rebuild at the next validation.</summary>
    public bool buildNow = true;

    /// <summary>Size of the quad in local units.</summary>
    public Vector2 area = new(4f, 3f);

    /// <summary>Width of the border strips in local units.</summary>
    public float borderWidth = 0.5f;

    /// <summary>Width of the border strips in texture coordinates, 0 to 0.5.</summary>
    public float textureUvBorder = 0.25f;

    public Handle pivot = Handle.MidMiddle;

    /// <summary>The pivot is taken on the inner edge of the border instead of the outer edge.</summary>
    public bool pivotInsideBorder;

    /// <summary><see cref="area"/> is the outer size, border included, instead of the inner size.</summary>
    public bool sizeIncludesBorder = true;

    public void SetVisibility(bool newState)
    {
        var renderer = GetComponent<Renderer>();
        if (renderer != null)
            renderer.Enabled = newState;
    }

    /// <summary>The editor's validation step: a pending build request is honoured at design time only.</summary>
    public void OnValidate()
    {
        if (DesignTime.InPlay(this) || !buildNow)
            return;
        buildNow = false;
        CleanPublicVariables();
        Build();
    }

    public void Build() => GiveMesh(CreateNine(area, borderWidth, textureUvBorder));

    /// <summary>Builds for another size; <see cref="area"/> is left as it is.</summary>
    public void SetSize(Vector2 size) => GiveMesh(CreateNine(size, borderWidth, textureUvBorder));

    public void CleanPublicVariables()
    {
        borderWidth = MathF.Abs(borderWidth);
        textureUvBorder = Scalar.Clamp(textureUvBorder, 0f, 0.5f);
    }

    public Vector3 GetHandle() => GetHandle(pivot);

    /// <summary>From the handle toward the centre, in halves of the size: x +1 for the left handles, −1 for the right; y −1 for the upper, +1 for the lower.</summary>
    public static Vector3 GetHandle(Handle refHandle)
    {
        int h = (int)refHandle;
        if (h < 0 || h > 8)
            return Vector3.Zero;
        int column = h % 3, row = h / 3;
        float hx = column == 0 ? 1f : column == 2 ? -1f : 0f;
        float hy = row == 0 ? -1f : row == 2 ? 1f : 0f;
        return 0.5f * new Vector3(hx, hy, 0f);
    }

    public Vector3 GetPivot() => GetPivot(area, borderWidth);

    /// <summary>The offset that puts the pivot handle at the origin, for an inner size and a border.</summary>
    public Vector3 GetPivot(Vector2 size, float border)
    {
        var g = GetHandle(pivot);
        var p = new Vector3((g.x - 0.5f) * size.x, (g.y - 0.5f) * size.y, 0f);
        if (!pivotInsideBorder)
            p += 2f * border * g;
        return p;
    }

    /// <summary>A new mesh of nine quads (rows bottom to top, columns left to right), four vertices of their own each: 36 vertices, 54 indices.</summary>
    public Mesh CreateNine(Vector2 size, float border, float uvWidth)
    {
        if (sizeIncludesBorder)
            size -= new Vector2(2f * border, 2f * border);
        var p = GetPivot(size, border);
        Span<float> xs = [-border, 0f, size.x, size.x + border];
        Span<float> ys = [-border, 0f, size.y, size.y + border];
        Span<float> us = [0f, uvWidth, 1f - uvWidth, 1f];
        var vertices = new Vector3[VertexCount];
        var uvs = new Vector2[VertexCount];
        var triangles = new int[IndexCount];
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                int i = 12 * r + 4 * c;
                vertices[i] = p + new Vector3(xs[c], ys[r], 0f);
                vertices[i + 1] = p + new Vector3(xs[c + 1], ys[r + 1], 0f);
                vertices[i + 2] = new Vector3(p.x + xs[c], p.y + ys[r + 1], 0f);
                vertices[i + 3] = new Vector3(p.x + xs[c + 1], p.y + ys[r], 0f);
                uvs[i] = new Vector2(us[c], us[r]);
                uvs[i + 1] = new Vector2(us[c + 1], us[r + 1]);
                uvs[i + 2] = new Vector2(us[c], us[r + 1]);
                uvs[i + 3] = new Vector2(us[c + 1], us[r]);
                int t = 6 * (3 * r + c);
                triangles[t] = i;
                triangles[t + 1] = i + 2;
                triangles[t + 2] = i + 1;
                triangles[t + 3] = i;
                triangles[t + 4] = i + 1;
                triangles[t + 5] = i + 3;
            }
        }
        var mesh = new Mesh { Name = "QuadNineSlice", Vertices = vertices, Uv = uvs };
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Design-time outlines of the inner and outer rectangles, matching the built mesh; nothing in play.</summary>
    public void OnDrawGizmos()
    {
        if (DesignTime.InPlay(this))
            return;
        var p = GetPivot(area, borderWidth);
        var g = GetHandle(pivot);
        var c = p + (Vector3)(area / 2f);
        var s = area;
        if (sizeIncludesBorder)
        {
            c -= 2f * borderWidth * g;
            s = area - new Vector2(2f * borderWidth, 2f * borderWidth);
        }
        var t = Transform;
        var outer = s + new Vector2(2f * borderWidth, 2f * borderWidth);
        UtilityFunctions.DebugDrawRect(t.TransformPoint(c), s.x, s.y, new Color(0.5f, 0.3f, 0.8f));
        UtilityFunctions.DebugDrawRect(t.TransformPoint(c), outer.x, outer.y, new Color(0.4f, 0.8f, 1f));
    }

    private void GiveMesh(Mesh mesh)
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
            filter.Mesh = mesh;
    }
}
