/*
 * Checks how a wave point hands motion and shape on to the points beside it. Each test builds a
 * short row of linked points, changes one of them and reads its neighbours. Velocity, dents and
 * resting offsets need no world, but the springs read the frame time of the current one, so that
 * test makes a world current and steps it first.
 */
using Dentro.Engine;
using Dentro.Game;

namespace Dentro.Game.Tests.Terrain;

public class WavePointTests
{
    /// <summary>
    /// Points stand 10 apart, and the ends have null on their open side. The links need a second
    /// loop because a point's right neighbour does not exist yet while the first one runs.
    /// </summary>
    private static WavePoint[] Row(int n)
    {
        var points = new WavePoint[n];
        for (int i = 0; i < n; i++)
            points[i] = new WavePoint(i * 10f, 0f, 0f);
        for (int i = 0; i < n; i++)
            points[i].SetNeighbours(i > 0 ? points[i - 1] : null, i + 1 < n ? points[i + 1] : null, null, null);
        return points;
    }

    [Fact]
    public void Force_adds_to_the_spring_velocity_and_faster_points_pass_half_on()
    {
        var row = Row(3);
        row[1].AddForce(new Vector3(0, -4, 0));
        row[1].AddForce(new Vector3(0, -2, 0));
        Assert.Equal(new Vector3(0, -6, 0), row[1].SpringVelocity);
        row[2].SpringVelocity = new Vector3(0, 10, 0);

        // The middle point's speed is 6: the resting left one gets half, -3, while the right one,
        // faster at 10, keeps its own.
        row[1].SetVelocityNeighbours();

        Assert.Equal(new Vector3(0, -3, 0), row[0].SpringVelocity);
        Assert.Equal(new Vector3(0, 10, 0), row[2].SpringVelocity);
    }

    [Fact]
    public void A_dent_spreads_through_the_neighbours_within_its_radius_once_each()
    {
        var row = Row(6);
        // The starting point is marked by hand, as already dented, before the walk begins.
        row[0].Deformed = true;
        row[0].DeformNeighbours(new Vector3(0, -5, 0), row[0].StaticPosition, 8f, 30f);

        // 10 units away: 8 × (1 − 10/30); 20: 8 × 1/3; 30: on the radius, nothing; beyond it the walk stops.
        Assert.Equal(-8f * 2f / 3f, row[1].StaticPosition.y, 1e-4f);
        Assert.Equal(-8f / 3f, row[2].StaticPosition.y, 1e-4f);
        Assert.Equal(0f, row[3].StaticPosition.y, 1e-4f);
        Assert.Equal(0f, row[4].StaticPosition.y);
        // The point on the radius is marked though its offset is zero; the one after it is not
        // reached.
        Assert.True(row[1].Deformed && row[3].Deformed && !row[4].Deformed);
    }

    [Fact]
    public void Settled_offsets_pass_on_and_neighbours_spring_toward_theirs()
    {
        var row = Row(3);
        row[1].StaticPosition = new Vector3(10, -4, 0);
        row[1].SetStaticPositionNeighbours();
        // Half of the height passes on, -4 to -2, while each neighbour keeps its own x.
        Assert.Equal(new Vector3(0, -2, 0), row[0].StaticPosition);
        Assert.Equal(new Vector3(20, -2, 0), row[2].StaticPosition);

        using var world = new Dentro.Engine.Core.World(Dentro.Engine.Core.WorldOptions.ForTests());
        world.MakeCurrent();
        // The springs step by the frame time.
        world.Step(1f / 60f);
        // The world does not step in between, so each call uses the same 1/60 s: ten seconds in
        // all, enough for the spring to settle.
        for (int i = 0; i < 600; i++)
            row[1].AnimateNeighbours(0.5f, 20f);
        Assert.Equal(-2f, row[0].AnimationPosition.y, 0.01f);
        Assert.Equal(0f, row[1].AnimationPosition.y);
    }
}
