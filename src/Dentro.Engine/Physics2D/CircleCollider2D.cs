namespace Dentro.Engine.Physics2D;

/// <summary>A solid disc of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; its world radius is the
/// radius times the larger absolute world scale of x and y, so it stays round under any scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [EditorField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
                return;
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void Build(ShapeGeometry g, in Affine2 m, Transform t)
    {
        var s = t.LossyScale;
        g.SetCircle(m.Apply(Offset), _radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)));
    }
}
