/*
 * Builds repeatable test levels: Build cycles through four collider kinds by index and draws each
 * size and place from the caller's SeededRandom, and Star supplies its concave outlines and is
 * also called directly by tests. The sequence of draws fixes the layout, so adding, dropping or
 * reordering one changes everything made after it.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

/// <summary>A seeded scatter of mixed colliders: turned boxes, circles, concave star polygons and polylines.</summary>
internal static class Level
{
    public static List<Collider2D> Build(World w, SeededRandom rnd, int count, float extent)
    {
        var made = new List<Collider2D>(count);
        for (int i = 0; i < count; i++)
        {
            // The angle is drawn for all four kinds, though circles and polylines do not use it.
            float x = rnd.Range(-extent, extent), y = rnd.Range(-extent, extent), angle = rnd.Range(0f, 360f);
            string name = "c" + i;
            switch (i % 4)
            {
                case 0:
                    made.Add(Scene2D.Box(w, name, x, y, rnd.Range(0.3f, 4f), rnd.Range(0.3f, 4f), angle));
                    break;
                case 1:
                    made.Add(Scene2D.Circle(w, name, x, y, rnd.Range(0.2f, 2f)));
                    break;
                case 2:
                    made.Add(Scene2D.Polygon(w, name, x, y, Star(rnd, rnd.Range(5, 40), rnd.Range(0.5f, 3f)), angle));
                    break;
                default:
                    // A polyline is a random walk from (x, y) in world coordinates, with at least
                    // two points so that it has a segment.
                    var pts = new Vector2[rnd.Range(2, 6)];
                    var p = new Vector2(x, y);
                    for (int k = 0; k < pts.Length; k++)
                    {
                        pts[k] = p;
                        p += new Vector2(rnd.Range(-2f, 2f), rnd.Range(-2f, 2f));
                    }
                    made.Add(Scene2D.Edge(w, name, pts));
                    break;
            }
        }
        return made;
    }

    /// <summary>A concave star: radii alternate between long and short around the centre.</summary>
    public static Vector2[] Star(SeededRandom rnd, int corners, float radius)
    {
        var pts = new Vector2[corners * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            // With radius 3, even points fall between 2.4 and 3.6 and odd ones between 1.2 and
            // 1.8, so the two ranges never meet.
            float r = (i % 2 == 0 ? radius : radius * 0.5f) * rnd.Range(0.8f, 1.2f);
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }
}
