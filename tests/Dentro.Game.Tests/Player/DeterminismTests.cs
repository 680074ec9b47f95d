/*
 * Plays one scripted run twice in freshly built worlds and requires equal traces of contour
 * points, so state carried from one run into the next would show up as a difference. Run owns the
 * scene, the contact handler and the input script; the fact compares its two results.
 */
using Dentro.Engine;

namespace Dentro.Game.Tests.Player;

/// <summary>The same scripted run gives the same blob, frame for frame.</summary>
public sealed class DeterminismTests
{
    private static List<Vector3> Run()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -600f, -300f, 1500f, 100f);
        BlobRig.Box(world, 300f, -200f, 200f, 40f);
        BlobRig.Ramp(world, -200f, -200f, 25f, 200f);
        BlobRig.Box(world, -700f, -300f, 100f, 900f);
        var body = BlobRig.Blob(world, -400f, 100f, 4, gravity: -3000f);
        body.CollisionEvent += (c, trigger, hit) =>
        {
            if (MathF.Abs(hit.Normal.y) > 0.5f)
                body.Velocity = new Vector3(body.Velocity.x, 0f, 0f);
            else
                body.Velocity = new Vector3(0f, body.Velocity.y, 0f);
        };
        var trace = new List<Vector3>();
        for (int frame = 0; frame < 600; frame++)
        {
            // Walks start in frames 60, 210, 360 and 510, the first two rightwards and the last
            // two leftwards. A jump follows 40 frames after each, if the blob is grounded then.
            if (frame % 150 == 60)
                body.Velocity = new Vector3(frame < 300 ? 240f : -240f, body.Velocity.y, 0f);
            if (frame % 150 == 100 && body.Grounded)
                body.Velocity = new Vector3(body.Velocity.x, 950f, 0f);
            world.Step(BlobRig.Frame);
            foreach (var p in body.ColliderPoints)
                trace.Add(body.Transform.TransformPoint(p.ContourPoint));
        }
        return trace;
    }

    [Fact]
    public void Six_hundred_frames_of_walking_and_jumping_repeat_exactly_and_never_sink_into_the_ground()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        // The floor's top is at -300 + 100 = -200, with 0.01 left for rounding. A frame adds 20
        // points, so index 45 is point 5 of frame 2.
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i].y >= -200.01f, $"contour point {i % 20} sank to {first[i].y} in frame {i / 20}");
    }
}
