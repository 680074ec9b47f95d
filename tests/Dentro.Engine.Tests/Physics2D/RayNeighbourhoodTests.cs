using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

public class RayNeighbourhoodTests
{
    /// <summary>
    /// Rays answered among the gathered colliders get the world's nearest hit, field for field, while colliders in
    /// and round the box move, reshape, change layer, turn into triggers and leave between the rays; rays leaving the
    /// box or asking for other layers are left to the world.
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
        int answered = 0, hits = 0, left = 0;
        for (int round = 0; round < 60; round++)
        {
            var centre = new Vector2(rnd.Range(-18f, 18f), rnd.Range(-18f, 18f));
            var half = new Vector2(rnd.Range(1f, 6f), rnd.Range(1f, 6f));
            near.Arm(w.Physics, centre - half, centre + half, round % 5 == 0 ? -1 : mask);
            for (int i = 0; i < 60; i++)
            {
                if (i % 15 == 7)
                    Disturb(colliders[rnd.Range(0, colliders.Count)], rnd, centre);
                var origin = centre + new Vector2(rnd.Range(-half.x, half.x), rnd.Range(-half.y, half.y));
                float angle = rnd.Range(0f, MathF.Tau), length = i % 4 == 0 ? rnd.Range(2f, 20f) : rnd.Range(0.05f, 3f);
                var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rnd.Range(0.5f, 3f);
                int asked = i % 7 == 0 ? -1 : mask;
                var expected = w.Physics.Raycast(origin, direction, length, asked);
                if (!near.TryRaycast(origin, direction, length, asked, out var hit))
                {
                    left++;
                    continue;
                }
                answered++;
                hits += hit ? 1 : 0;
                Assert.Same(expected.Collider, hit.Collider);
                Assert.Equal((expected.Distance, expected.Fraction, expected.Point, expected.Normal), (hit.Distance, hit.Fraction, hit.Point, hit.Normal));
            }
        }
        near.Release();
        Assert.False(near.TryRaycast(Vector2.Zero, Vector2.Right, 1f, mask, out _));
        Assert.True(answered > 1000 && hits > 300 && left > 300, $"{answered} answered ({hits} hits), {left} left to the world");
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
