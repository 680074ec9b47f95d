/*
 * Checks the level weather in a simulated world stepped frame by frame: a wind front that sweeps
 * from one marker to the other and sets plants swinging, and rain hung above the camera. The
 * Weather helper builds the component between markers 1000 units apart; the tests then read the
 * front's position, the plants' goals or the rain's particle settings after some frames. The last
 * test does without the helper and runs a level one session, so it also covers the weather that
 * the level sets up itself.
 */
using Dentro.Engine;
using Dentro.Engine.Rendering;

namespace Dentro.Game.Tests.Decoration;

public class WeatherTests
{
    /// <summary>
    /// The object stays inactive until both markers and the options are set, so that activation
    /// finds a complete component.
    /// </summary>
    private static LevelDressingWeather Weather(Dentro.Engine.Core.World world, Action<LevelDressingWeather> configure)
    {
        var min = world.CreateObject("Min");
        var max = world.CreateObject("Max");
        max.Transform.Position = new Vector3(1000f, 0f, 0f);
        var o = world.CreateObject("Weather");
        o.SetActive(false);
        var weather = o.AddComponent<LevelDressingWeather>();
        weather.MinObject = min.Transform;
        weather.MaxObject = max.Transform;
        configure(weather);
        o.SetActive(true);
        return weather;
    }

    [Fact]
    public void The_wind_front_sets_each_tagged_plant_going_once_per_pass_in_the_order_it_reaches_them()
    {
        using var world = DressingFixture.World();
        // Arrival order 100, 350, 600 gives the indices 1, 2, 0, which differs from creation
        // order.
        var plants = new[] { 600f, 100f, 350f }.Select(x => DressingFixture.Plant(world, x, 0f)).ToArray();
        // The front passes x 50 before it gets to a tagged plant, so this one would be swinging by
        // the end if the tag were ignored.
        var untagged = DressingFixture.Plant(world, 50f, 0f, tag: "Untagged");
        var weather = Weather(world, w => w.IsWindy = true);
        world.Frames(1);

        var reached = new List<int>();
        var first = new int[3];
        int frame = 0;
        while (reached.Count < 3)
        {
            world.Frames(1);
            frame++;
            Assert.True(frame < 600, "the front never reached every plant");
            for (int i = 0; i < 3; i++)
            {
                if (plants[i].WindSet && !reached.Contains(i))
                {
                    reached.Add(i);
                    first[i] = frame;
                    Assert.True(weather.FrontPosition.x > plants[i].Transform.Position.x);
                    Assert.Equal(plants[i].StartWiggleSize + 5f, plants[i].GoalWiggle, 3);
                }
            }
        }
        Assert.Equal([1, 2, 0], reached);
        Assert.False(untagged.IsWiggling);

        // The same pass does not set a plant again: its goal only decays (here it holds at decay 1).
        plants[1].PercDecay = 0.5f;
        // A second hit would lift the goal back to the start size plus 5; two halvings leave about
        // a quarter of that.
        world.Frames(2);
        Assert.True(plants[1].GoalWiggle < plants[1].StartWiggleSize);
    }

    [Fact]
    public void The_front_eases_toward_fifty_past_its_end_and_restarts_at_its_start_with_the_plants_cleared()
    {
        using var world = DressingFixture.World();
        var plant = DressingFixture.Plant(world, 100f, 0f);
        var weather = Weather(world, w => w.IsWindy = true);
        // 2.5 % of the way to 1050 each frame, from the start's x of 0.
        world.Frames(1);
        Assert.Equal(1050f * 0.025f, weather.FrontPosition.x, 3);
        world.Frames(1);
        // The second frame covers 2.5 % of what is left: 26.25 + (1050 - 26.25) x 0.025 = 51.84.
        Assert.Equal(1050f * 0.025f * 2f - 1050f * 0.025f * 0.025f, weather.FrontPosition.x, 2);

        int frames = 0;
        float last = weather.FrontPosition.x;
        // The front's x grows until the restart, so the first drop marks a new pass and last holds
        // the furthest x before it. Easing toward 1050 rather than 1000 is what lets the front
        // cross its end, after about 121 frames.
        while (weather.FrontPosition.x >= last)
        {
            last = weather.FrontPosition.x;
            world.Frames(1);
            frames++;
            Assert.True(frames < 1000);
        }
        // A new front: back at the start, and the plant may be set going again.
        Assert.True(last <= 1000f);
        Assert.Equal(0f, weather.FrontPosition.x, 3);
        Assert.False(plant.WindSet);
        // 200 frames hold a whole pass and enough of the next to reach x 100 again, so WindSet is
        // true although the restart in between clears it.
        world.Frames(200);
        Assert.True(plant.WindSet);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(45f, -600f)]
    [InlineData(-45f, 600f)]
    [InlineData(22.5f, -300f)]
    public void Rain_falls_from_above_the_camera_turned_by_its_direction_and_drifting_against_it(float direction, float drift)
    {
        using var world = DressingFixture.World(seed: 9);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(300f, 200f, -100f);
        cam.AddComponent<Camera>().OrthographicSize = 540f;
        var template = world.CreateObject("Rain");
        template.SetActive(false);
        template.AddComponent<ParticleSystem>();

        var weather = Weather(world, w =>
        {
            w.IsRaining = true;
            w.RainObject = template;
            w.RainDirection = direction;
        });
        world.Frames(1);

        var rain = weather.Rain!;
        Assert.True(rain.ActiveSelf);
        // The rain sits twice the orthographic size above the camera: 200 + 2 x 540 = 1280.
        Assert.Equal(new Vector3(300f, 1280f, -100f), rain.Transform.Position);
        var ps = rain.GetComponent<ParticleSystem>()!;
        Assert.Equal(direction, ps.StartRotation);
        Assert.True(ps.VelocityOverLifetime.Enabled);
        // The drift is -direction x 40 / 3, so 22.5 gives -300, plus an extra of 0 to 100 that
        // stays the same over a particle's lifetime.
        float vx = ps.VelocityOverLifetime.Evaluate(0f).x;
        Assert.Equal(vx, ps.VelocityOverLifetime.Evaluate(1f).x, 3);
        Assert.InRange(vx, drift - 1e-3f, drift + 100f + 1e-3f);
    }

    [Fact]
    public void Level_one_rains_on_its_plants_behind_the_gradient_and_its_wind_sets_every_plant_swinging()
    {
        string data = Path.Combine(Path.GetTempPath(), "dentro-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Level = 1, DataFolder = data };
            // Declared inside the try, so the session is disposed before the finally block deletes
            // its folder.
            using var session = GameSession.Create(options, logToConsole: false);
            Assert.Null(session.Begin(options));
            var world = session.World;
            for (int i = 0; i < 400; i++)
                session.Frame(1f / 60f);

            var weather = world.FindFirst<LevelDressingWeather>()!;
            Assert.True(weather.Rain!.GetComponent<ParticleSystem>()!.ParticleCount > 20);
            Assert.NotNull(world.Find("Gradient Plane"));
            Assert.True(world.FindAll<LevelDressing_Wiggle>(includeInactive: true).Count >= 6);
            // Plants out of the camera's view are switched off by their disabler; every one in view swings.
            var inView = world.FindAll<LevelDressing_Wiggle>();
            // Without this count Assert.All would pass on an empty list.
            Assert.True(inView.Count >= 2);
            Assert.All(inView, p => Assert.True(p.IsWiggling));
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
