namespace Dentro.Engine.Physics2D;

/// <summary>A solid rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/> in local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [EditorField] private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units (negative values are taken as their magnitude).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value)
                return;
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void Build(ShapeGeometry g, in Affine2 m, Transform t)
    {
        float hx = MathF.Abs(_size.x) * 0.5f, hy = MathF.Abs(_size.y) * 0.5f;
        var o = Offset;
        g.BeginPaths(ShapeKind.Polygon, 5);
        g.Add(m.Apply(o.x - hx, o.y - hy));
        g.Add(m.Apply(o.x + hx, o.y - hy));
        g.Add(m.Apply(o.x + hx, o.y + hy));
        g.Add(m.Apply(o.x - hx, o.y + hy));
        g.EndPath();
        g.Finish();
    }
}
