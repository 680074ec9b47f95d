/*
 * Creates objects that carry one collider, steps a world by a counted number of fixed steps and
 * compares vectors. The shape helpers go through Add, which fills in the transform before it adds
 * the collider, and then write the size, radius or points onto the collider that has already
 * joined the world. The ready-made point lists run counterclockwise and don't repeat their first
 * point at the end.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

/// <summary>Builds small physics scenes for the tests.</summary>
internal static class Scene2D
{
    public static T Add<T>(World w, string name, float x, float y, float angle = 0f, float sx = 1f, float sy = 1f, int layer = 0)
        where T : Collider2D, new()
    {
        var o = w.CreateObject(name);
        // Layer, position, turn and scale are set before AddComponent, so the collider starts out
        // in its final place and no move follows its creation.
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        o.Transform.LocalScale = new Vector3(sx, sy, 1f);
        return o.AddComponent<T>();
    }

    public static BoxCollider2D Box(World w, string name, float x, float y, float width = 2f, float height = 2f, float angle = 0f, int layer = 0)
    {
        var b = Add<BoxCollider2D>(w, name, x, y, angle, layer: layer);
        b.Size = new Vector2(width, height);
        return b;
    }

    public static CircleCollider2D Circle(World w, string name, float x, float y, float radius = 1f)
    {
        var c = Add<CircleCollider2D>(w, name, x, y);
        c.Radius = radius;
        return c;
    }

    public static PolygonCollider2D Polygon(World w, string name, float x, float y, Vector2[] points, float angle = 0f, float sx = 1f, float sy = 1f)
    {
        var p = Add<PolygonCollider2D>(w, name, x, y, angle, sx, sy);
        p.Points = points;
        return p;
    }

    public static EdgeCollider2D Edge(World w, string name, params Vector2[] points)
    {
        // The object stays at the origin, unturned and at unit scale, so the points read as world
        // positions.
        var e = Add<EdgeCollider2D>(w, name, 0f, 0f);
        e.Points = points;
        return e;
    }

    /// <summary>A U: a 3×3 block with a 1-wide notch from the top down to y = 1, between x = 1 and x = 2.</summary>
    public static Vector2[] U =>
    [
        new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
    ];

    public static Vector2[] Diamond => [new(0, 1), new(-1, 0), new(0, -1), new(1, 0)];

    public static Vector2[] Square(float half) => [new(-half, -half), new(half, -half), new(half, half), new(-half, half)];

    /// <summary>Steps whole frames until <paramref name="count"/> more fixed steps (each with its contact pass) have run.</summary>
    public static void FixedSteps(this World w, int count)
    {
        // The count is read again after each frame: a frame that runs no fixed step only costs
        // another turn, and one that runs several can end past the target.
        long target = w.Time.FixedStepCount + count;
        while (w.Time.FixedStepCount < target)
            w.Step(TestWorld.Frame);
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        // The limit itself passes; a NaN in either vector makes the comparison false and fails the
        // assertion.
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected.ToString("R")}, got {actual.ToString("R")}");
    }
}
