using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

public class RayNeighbourhoodTests
{
    /// <summary>
    /// Rays answered among the gathered colliders get the world's nearest hit, field for field, while colliders in
    /// and round the box move, reshape, change layer, turn into triggers and leave between the rays; rays leaving the
    /// box or asking for other layers are left to the world. A pass that casts the last pass's rays again in order, after
    /// an arming of the same box or a rewind, gets the world's answers as they are then, also when the collider a ray
    /// hit before changed in between.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Answers_are_the_worlds_nearest_hits(bool moving)
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(17);
        var colliders = Level.Build(w, rnd, 120, 20f);
        foreach (var c in colliders)
            c.IsStatic = !moving;
        for (int i = 0; i < colliders.Count; i += 9)
            colliders[i].Owner.Layer = 4;
        var near = new RayNeighbourhood(48);
        int mask = ~(1 << 4);
        int answered = 0, hits = 0, left = 0, again = 0;
        var pass = new (Vector2 Origin, Vector2 Direction, float Length, int Asked, Collider2D? Hit)[60];
        var centre = Vector2.Zero;
        var half = Vector2.One;
        for (int round = 0; round < 60; round++)
        {
            // Every third arming takes the last box again and casts the last pass's rays in order, a few of them new.
            bool replay = round % 3 == 1;
            if (!replay)
            {
                centre = new Vector2(rnd.Range(-18f, 18f), rnd.Range(-18f, 18f));
                half = new Vector2(rnd.Range(1f, 6f), rnd.Range(1f, 6f));
            }
            w.Physics.QueriesHitTriggers = round % 4 != 3;
            near.Arm(w.Physics, centre - half, centre + half, round % 5 == 0 ? -1 : mask);
            for (int i = 0; i < 60; i++)
            {
                if (i % 15 == 7)
                    Disturb(colliders[rnd.Range(0, colliders.Count)], rnd, centre);
                // Halfway through some passes, the pass starts again from its first ray.
                if (i == 30 && round % 6 == 0)
                    near.Rewind();
                bool repeat = (replay || (round % 6 == 0 && i >= 30)) && rnd.Range(0, 8) != 0;
                if (repeat)
                {
                    var earlier = pass[i >= 30 && round % 6 == 0 ? i - 30 : i];
                    if (earlier.Hit is { } before && rnd.Range(0, 4) == 0)
                        Disturb(before, rnd, centre);
                    pass[i] = earlier;
                }
                else
                {
                    var at = centre + new Vector2(rnd.Range(-half.x, half.x), rnd.Range(-half.y, half.y));
                    float angle = rnd.Range(0f, MathF.Tau);
                    pass[i] = (at, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rnd.Range(0.5f, 3f),
                        i % 4 == 0 ? rnd.Range(2f, 20f) : rnd.Range(0.05f, 3f), i % 7 == 0 ? -1 : mask, null);
                }
                var (origin, direction, length, asked, _) = pass[i];
                var expected = w.Physics.Raycast(origin, direction, length, asked);
                if (!near.TryRaycast(origin, direction, length, asked, out var hit))
                {
                    left++;
                    continue;
                }
                answered++;
                hits += hit ? 1 : 0;
                again += repeat ? 1 : 0;
                pass[i].Hit = hit.Collider;
                Assert.Same(expected.Collider, hit.Collider);
                Assert.Equal((expected.Distance, expected.Fraction, expected.Point, expected.Normal), (hit.Distance, hit.Fraction, hit.Point, hit.Normal));
            }
        }
        near.Release();
        Assert.False(near.TryRaycast(Vector2.Zero, Vector2.Right, 1f, mask, out _));
        Assert.True(answered > 1000 && hits > 300 && left > 300 && again > 300, $"{answered} answered ({hits} hits, {again} cast again), {left} left to the world");
    }

    // A change under the box's rays: a move into it, a new shape size, a layer, a trigger, a collider gone or back.
    private static void Disturb(Collider2D c, SeededRandom rnd, Vector2 centre)
    {
        switch (rnd.Range(0, 5))
        {
            case 0:
                c.Transform.Position = new Vector3(centre.x + rnd.Range(-3f, 3f), centre.y + rnd.Range(-3f, 3f), 0f);
                break;
            case 1:
                c.Transform.LocalScale = new Vector3(rnd.Range(0.5f, 2f), rnd.Range(0.5f, 2f), 1f);
                break;
            case 2:
                c.Owner.Layer = c.Owner.Layer == 4 ? 0 : 4;
                break;
            case 3:
                c.IsTrigger = !c.IsTrigger;
                break;
            default:
                c.Enabled = !c.Enabled;
                break;
        }
    }
}
