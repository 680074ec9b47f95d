/*
 * Measures whether a busy scene allocates memory once it runs steadily. DressedWorld builds one
 * world holding plants, weather, clouds, stones, a screen fill and a backdrop, and the test steps
 * it through the shared Frames extension. A long warm-up comes first, then the measured stretch.
 * The checks around the measurement matter as much as the byte count: plants must be wiggling and
 * rain must be hitting one of them, or a still scene would pass with zero bytes.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

public class DressingAllocationTests
{
    // A view full of dressing: plants swung by a wind front and by rain that hits them, sways, bobs, shaking stones,
    // pulses, streaks, a glow, a kept screen fill and the gradient backdrop, all seen by the main camera.
    private static EngineWorld DressedWorld()
    {
        var world = new EngineWorld(WorldOptions.ForTests(7));
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 0f, -100f);
        // The camera object is inactive while it is put together, so its size is set before the
        // backdrop component wakes up beside it.
        cam.SetActive(false);
        cam.AddComponent<Camera>().OrthographicSize = 540f;
        cam.AddComponent<GradientBackground>();
        cam.SetActive(true);

        // Sixty plants 30 units apart, from x = -900 to 870, in five repeating rows: i % 5 * 40
        // gives 0, 40, 80, 120, 160, so y runs from -300 to -140.
        for (int i = 0; i < 60; i++)
            DressingFixture.Plant(world, -900f + i * 30f, -300f + i % 5 * 40f, p => p.PercDecay = 0.98f);
        var min = world.CreateObject("Min");
        min.Transform.Position = new Vector3(-1000f, 0f, 0f);
        var max = world.CreateObject("Max");
        max.Transform.Position = new Vector3(1000f, 0f, 0f);
        var rain = world.CreateObject("Rain");
        rain.SetActive(false);
        var drops = rain.AddComponent<ParticleSystem>();
        drops.StartSpeed = 900f;
        drops.StartSize = 30f;
        drops.StartLifetime = 2f;
        // At 200 drops a second living 2 s each, the count levels off at about 400 at most, well
        // inside the warm-up.
        drops.Emission.RateOverTime = 200f;
        drops.Shape.Length = 2000f;
        drops.Collision.Enabled = true;
        // HitCounter depends on these messages; without them its count stays at zero and the test
        // fails.
        drops.Collision.SendCollisionMessages = true;
        drops.SharedMaterial = new Material("Particles/Streak");
        rain.AddComponent<RainControl>();
        var weather = world.CreateObject("Weather");
        weather.SetActive(false);
        weather.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        var w = weather.AddComponent<LevelDressingWeather>();
        w.IsWindy = true;
        w.IsRaining = true;
        // The rain object is handed over inactive and this method does not activate it, so the
        // rain check at the end of the test relies on the weather switching it on.
        w.RainObject = rain;
        w.RainDirection = 15f;
        w.MinObject = min.Transform;
        w.MaxObject = max.Transform;
        weather.SetActive(true);

        for (int i = 0; i < 30; i++)
        {
            var o = world.CreateObject("Cloud");
            o.SetActive(false);
            o.Transform.Position = new Vector3(-800f + i * 50f, 300f, 0f);
            o.AddComponent<SpriteRenderer>().Sprite = DressingFixture.Square(60f);
            var bob = o.AddComponent<UtilityBobAttributes>();
            bob.BobPosition = true;
            bob.XFromTo = new Vector2(-20f, 20f);
            bob.XDuration = 3f;
            bob.BobScale = true;
            bob.ScaleBobRange = new Vector2(-0.1f, 0.1f);
            bob.ScaleBobDuration = 2f;
            bob.BobAngle = true;
            o.SetActive(true);
        }
        var stones = new List<LevelDressingShudder>();
        for (int i = 0; i < 10; i++)
        {
            var o = world.CreateObject("Stone");
            o.Transform.Position = new Vector3(-500f + i * 100f, -450f, 0f);
            o.AddComponent<SpriteRenderer>().Sprite = DressingFixture.Square(30f);
            o.AddComponent<LevelDressingBob>().BobXValues = new Vector2(-3f, 3f);
            var glow = world.CreateObject("Glint");
            glow.Transform.SetParent(o.Transform, false);
            glow.AddComponent<SpriteRenderer>().Sprite = DressingFixture.Square(10f);
            var osc = glow.AddComponent<SpriteColorOscillateUtility>();
            osc.AlphaRange = new Vector2(0.2f, 0.8f);
            var pulse = o.AddComponent<RendererAlphaOscilliateUtility>();
            pulse.AlphaRange = new Vector2(0.4f, 1f);
            pulse.CanOscillate = true;
            var streak = o.AddComponent<LightStreakAnimationUtility>();
            streak.AnimationDistance = new Vector3(200f, 0f, 0f);
            streak.MovementSpeed = 8f;
            streak.PauseTime = 0.3f;
        }
        var fill = world.CreateObject("Fill");
        fill.AddComponent<SpriteRenderer>();
        // The fill takes half a second to reach full black and is then kept, so it goes on
        // following the camera during the measured frames.
        fill.AddComponent<EffectScreenColorFill>().SetupFill(false, 0.5f, new Color(0f, 0f, 0f, 1f), false, "UI", 20);
        return world;
    }

    /// <summary>
    /// Proves that rain lands on a plant. The handler just raises an integer, so it adds no
    /// allocation of its own to the measurement.
    /// </summary>
    private sealed class HitCounter : Behaviour, IParticleCollisionReceiver
    {
        public int Hits;

        public void OnParticleCollision(ParticleSystem system) => Hits++;
    }

    [Fact]
    public void A_view_full_of_moving_dressing_allocates_nothing_per_frame()
    {
        using var world = DressedWorld();
        // Ten seconds of warm-up, longer than the 2 s life of a drop and the 0.5 s fill, so
        // start-up work and growing buffers fall outside the measurement.
        world.Frames(600);
        var plants = world.FindAll<LevelDressing_Wiggle>();
        Assert.All(plants, p => Assert.True(p.IsWiggling));
        // Added after the warm-up, so Hits leaves out any rain that fell before this point.
        var counter = plants[30].Owner.AddComponent<HitCounter>();

        // Each run of the action covers 240 frames, four seconds of play. Finding the plants and
        // adding the counter stay outside it because they may allocate.
        long bytes = Dentro.Engine.Tests.SteadyAllocation.Of(() => world.Frames(240));

        Assert.Equal(0, bytes);
        Assert.True(counter.Hits > 0, "no rain reached the plants");
    }
}
