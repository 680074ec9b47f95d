namespace Dentro.Engine.Physics2D;

/// <summary>The 2D part of a local-to-world matrix: x' = a·x + b·y + tx, y' = c·x + d·y + ty.</summary>
internal readonly struct Affine2
{
    public readonly float A, B, C, D, Tx, Ty;

    public Affine2(in Matrix4x4 m)
    {
        A = m.m00;
        B = m.m01;
        C = m.m10;
        D = m.m11;
        Tx = m.m03;
        Ty = m.m13;
    }

    public Vector2 Apply(Vector2 p) => new(A * p.x + B * p.y + Tx, C * p.x + D * p.y + Ty);

    public Vector2 Apply(float x, float y) => new(A * x + B * y + Tx, C * x + D * y + Ty);
}
