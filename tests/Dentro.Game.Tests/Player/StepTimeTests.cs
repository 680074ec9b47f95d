using Dentro.Engine;

namespace Dentro.Game.Tests.Player;

/// <summary>What runs inside the body's step converts with that step's time, not with the frame's.</summary>
public sealed class StepTimeTests
{
    [Fact]
    public void Collision_handlers_inside_a_step_see_its_time_step()
    {
        using var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -500f, -100f, 1200f, 100f, name: "Ground");
        BlobRig.Box(world, 100f, 0f, 50f, 200f, name: "Wall");
        var body = BlobRig.Blob(world, 0f, 0f);
        BlobRig.Settle(world, body, 2);
        var seen = new List<(float Displacement, float Velocity)>();
        body.CollisionEvent += (c, trigger, hit) =>
            seen.Add((body.GetDisplacement(new Vector3(60f, 0f, 0f)).x, body.GetVelocity(new Vector3(3f, 0f, 0f)).x));

        body.Velocity = new Vector3(3000f, 0f, 0f);
        body.Step(0.05f);

        Assert.NotEmpty(seen);
        Assert.All(seen, s =>
        {
            Assert.Equal(3f, s.Displacement, 4);
            Assert.Equal(60f, s.Velocity, 3);
        });
        // Outside a step the frame's time (1/60 s) holds.
        Assert.Equal(1f, body.GetDisplacement(new Vector3(60f, 0f, 0f)).x, 4);
    }
}
