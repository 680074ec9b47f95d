/*
 * Follows the intro collectible along its path: a glide to the start point, a whirl around it, a
 * dark pause at the middle point and the change into a real collectible at the end point. Make
 * builds the three points, the moving object with its child look, and the real collectible it
 * turns into. FramesUntil steps the world until a condition holds and returns the count, so each
 * stage is measured from the end of the one before.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Elements;

public class IntroCollectibleTests
{
    private static readonly Vector3 StartAt = new(500f, 0f, 0f);
    private static readonly Vector3 MidAt = new(500f, 400f, 0f);
    private static readonly Vector3 EndAt = new(0f, 400f, 0f);
    private static readonly Color Gold = new(1f, 0.9f, 0.4f, 1f);

    private static SceneObject Point(EngineWorld world, string name, Vector3 at)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// The real collectible waits under an inactive parent, so it is not live in the scene during
    /// the entrance. Its colour and ID of 3 are marks to recognise in what appears at the end.
    /// </summary>
    private static IntroCollectible Make(EngineWorld world, Vector3 from)
    {
        var templates = world.CreateObject("Templates");
        templates.SetActive(false);
        var real = world.CreateObject("Collectible");
        real.Transform.SetParent(templates.Transform);
        real.AddComponent<CircleCollider2D>().IsTrigger = true;
        var behaviour = real.AddComponent<CollectibleBehaviour>();
        behaviour.Color = Gold;
        behaviour.Collectible.ID = 3;

        var o = world.CreateObject("Intro Collectible");
        o.SetActive(false);
        o.Transform.Position = from;
        o.AddComponent<SpriteRenderer>();
        // The child carries its own renderer. The intro switches off the one on its root and shows
        // or hides this child instead.
        var look = world.CreateObject("Look");
        look.Transform.SetParent(o.Transform);
        look.AddComponent<SpriteRenderer>();
        var intro = o.AddComponent<IntroCollectible>();
        intro.StartPos = Point(world, "Start", StartAt);
        intro.MidPos = Point(world, "Mid", MidAt);
        intro.EndPos = Point(world, "End", EndAt);
        intro.CollectibleActual = real;
        o.SetActive(true);
        return intro;
    }

    /// <summary>
    /// Conditions are read after each step, so the lowest result is 1, and a stage that does not
    /// end fails the test instead of hanging it.
    /// </summary>
    private static int FramesUntil(EngineWorld world, float frame, Func<bool> condition, int max = 2000)
    {
        for (int i = 1; i <= max; i++)
        {
            world.Step(frame);
            if (condition())
                return i;
        }
        throw new Xunit.Sdk.XunitException("condition not met");
    }

    [Fact]
    public void The_entrance_glides_whirls_goes_dark_at_the_middle_and_becomes_the_real_collectible_at_the_end()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var intro = Make(world, Vector3.Zero);
        var look = intro.Transform.GetChild(0).Owner;
        const float frame = 1f / 60f;

        // 500 units shrinking by a fifth a frame is under 10 after 18 frames.
        Assert.Equal(18, FramesUntil(world, frame, () => intro.State == CollectibleState.START2));
        Assert.False(intro.GetComponent<SpriteRenderer>()!.Enabled);

        // The whirl: 12 degrees a frame on a radius between 10 and 60, for 1.5 s.
        var radii = new List<float>();
        int whirl = FramesUntil(world, frame, () =>
        {
            radii.Add((intro.Transform.Position - StartAt).Magnitude);
            return intro.State == CollectibleState.MID;
        });
        Assert.InRange(whirl, 89, 91);
        // The last sample is dropped because it comes from the frame that switched to MID, when
        // the object may already have left the circle. The bounds are widened by 0.01 for
        // rounding.
        Assert.All(radii.SkipLast(1), r => Assert.InRange(r, 9.99f, 60.01f));
        Assert.True(radii.Max() - radii.Min() > 30f, "the radius pulses");

        int toDark = FramesUntil(world, frame, () => !look.ActiveSelf);
        Assert.InRange(toDark, 1, 20);
        Assert.True((intro.Transform.Position - MidAt).Magnitude < 2f);
        int dark = FramesUntil(world, frame, () => look.ActiveSelf);
        // About 360 frames, or six seconds, pass before the look comes back, and by then the state
        // is already END.
        Assert.InRange(dark, 359, 361);
        Assert.Equal(CollectibleState.END, intro.State);

        // The intro object destroys itself once the real collectible has taken over, and comparing
        // it with null detects that.
        FramesUntil(world, frame, () => intro == null);
        var made = world.FindFirst<CollectibleBehaviour>()!;
        Assert.NotNull(made);
        Assert.True((made.Transform.Position - EndAt).Magnitude < 2f);
        Assert.False(made.MustDoUIEffect);
        // Colour and ID match the values given to the waiting collectible, so the one that appears
        // carries its data.
        Assert.Equal(Gold, made.Color);
        Assert.Equal(3, made.Collectible.ID);

        made.Collect(true);
        Assert.True(made.Collectible.Collected);
    }

    // Every motion is a step per rendered frame: twice the frame rate, the same frames, half the time.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    public void The_glide_runs_per_frame_whatever_the_frame_time(float frame)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var intro = Make(world, Vector3.Zero);
        // The same 18 frames take 0.3 s at the first rate and 0.15 s at the second. Scaling the
        // glide by frame time would break this.
        Assert.Equal(18, FramesUntil(world, frame, () => intro.State == CollectibleState.START2));
    }

    [Fact]
    public void Starting_within_ten_units_of_the_first_point_whirls_from_the_first_frame()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        // Eight units is already inside the ten-unit limit, so the first frame skips the glide.
        var intro = Make(world, StartAt + new Vector3(8f, 0f, 0f));
        world.Step(1f / 60f);
        Assert.Equal(CollectibleState.START2, intro.State);
    }
}
