/*
 * Moves a box through four motions and checks after each physics step that point queries, rays and
 * contacts agree with where it is now. The test also reads the world's reinsertion counter, which
 * must stop rising for motions that repeat and keep rising for one that does not.
 */
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

public class MovingBoxTests
{
    private const int Period = 40;

    /// <summary>
    /// The flag says whether the motion repeats, and so whether reinsertions must end.
    /// </summary>
    public static TheoryData<string, bool> Motions => new()
    {
        { "swings side to side", true },
        { "sways by turning", true },
        { "bobs and grows", true },
        { "walks one way", false },
    };

    private static void Place(BoxCollider2D c, string motion, int step)
    {
        // One full sine per 40 steps: s is 0 at step 0, 1 at step 10 and -1 at step 30.
        float s = MathF.Sin(step * (2f * MathF.PI / Period));
        var t = c.Transform;
        switch (motion)
        {
            case "swings side to side":
                t.Position = new Vector3(0.8f * s, 0f, 0f);
                break;
            case "sways by turning":
                t.LocalEulerAngles = new Vector3(0f, 0f, 15f * s);
                break;
            case "bobs and grows":
                t.Position = new Vector3(0f, 0.5f * s, 0f);
                c.Size = new Vector2(1f, 4f + 0.3f * s);
                break;
            case "walks one way":
                t.Position = new Vector3(0.05f * step, 0f, 0f);
                break;
        }
    }

    // Its tree box must hold it at every step, or a query would miss it; one that swings back and forth settles on a
    // box over its whole swing and is no longer reinserted, one that keeps going still is.
    [Theory]
    [MemberData(nameof(Motions))]
    public void AMovingColliderIsFoundAtEveryStepAndOneThatSwingsSettlesOnOneBox(string motion, bool settles)
    {
        using var w = TestWorld.Create();
        var plant = Scene2D.Box(w, "plant", 0f, 0f, 1f, 4f);
        var sensor = Scene2D.Circle(w, "sensor", 1.4f, 1.2f, 0.3f);
        sensor.IsTrigger = true;
        long before = 0;
        for (int step = 0; step < 6 * Period; step++)
        {
            // The first two swings, 80 steps, are for settling; only reinsertions in the remaining
            // 160 steps are judged.
            if (step == 2 * Period)
                before = w.Physics.Reinsertions;
            // The move comes before the step, so the contacts read below belong to the new pose.
            Place(plant, motion, step);
            w.FixedSteps(1);

            var box = plant.Bounds;
            var centre = new Vector2(box.center.x, box.center.y);
            Assert.Same(plant, w.Physics.OverlapPointCollider(centre));
            Assert.Same(plant, w.Physics.Raycast(centre + new Vector2(-5f, 0.1f), Vector2.Right, 10f).Collider);
            Assert.Same(plant, w.Physics.Raycast(centre + new Vector2(0.1f, 5f), Vector2.Down, 10f).Collider);
            var touching = new Collider2D[4];
            // This circle repeats the sensor's own, so it finds the sensor itself, and a count of
            // 2 means the plant touches it too. In the side swing the plant's right edge goes from
            // 0.5 at rest to 1.3, past the sensor's left edge at 1.1, so both outcomes occur.
            bool meets = w.Physics.OverlapCircleAll(new Vector2(1.4f, 1.2f), 0.3f, touching) == 2;
            Assert.Equal(meets, w.Physics.ContactCount == 1);
        }
        long later = w.Physics.Reinsertions - before;
        if (settles)
            Assert.Equal(0, later);
        else
            Assert.True(later > 0);
    }
}
