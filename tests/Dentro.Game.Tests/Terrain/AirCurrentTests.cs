/*
 * Builds AirPlatform areas in a test world and checks three results: the particle stream they
 * spawn, their on/off switching and the push they give a player blob. Current makes the area that
 * all but one of the tests use; the plant test loads the shipped piece from the content library
 * instead. Stream tests run whole frames on a plain world and then read air.Stream, while push
 * tests advance a PlayerRig step by step. Each test builds its own world, so none depends on
 * another having run.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tests;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>Air currents: where the stream starts and how its particles are steered, switching on and off, and the push on the blob.</summary>
public sealed class AirCurrentTests
{
    // A current whose stream template is an inactive child, as the piece holds it.
    internal static AirPlatform Current(EngineWorld world, float x, float y, float w, float h, Vector2 blow,
        float top = 20f, float modifier = 10f, bool on = true)
    {
        // The object stays inactive until every field is set, so the platform first becomes active
        // with its complete configuration. Activating it earlier would let it start with default
        // values, and _startOn could then be read too soon.
        var o = world.CreateObject("Air Current");
        o.SetActive(false);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        var c = o.AddComponent<PolygonCollider2D>();
        // A unit square with its origin at the bottom-left corner, so position is the area's
        // lower-left corner and scale is its size in world units. The expected edges in the tests
        // rely on this.
        c.Points = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        c.IsTrigger = true;
        var stream = world.CreateObject("Air Stream");
        // The template must stay inactive: Streams tells running streams from the template by
        // ActiveSelf alone, as both are children with a particle system.
        stream.SetActive(false);
        stream.Transform.SetParent(o.Transform, false);
        var ps = stream.AddComponent<ParticleSystem>();
        ps.AutoPlay = false;
        ps.Emission.RateOverTime = 60f;
        ps.Shape.Radius = 0.5f;
        var air = o.AddComponent<AirPlatform>();
        air.Type = PlatformType.AIR;
        air.BlowDirection = blow;
        // The upper end of this range sets the particle speed as well as the push: with the
        // defaults, 20 times a modifier of 10 gives the 200 units a second that the stream tests
        // expect.
        air.AccelerationStepRange = new Vector2(top / 2f, top);
        air.ParticleSpeedModifier = modifier;
        air.MaxSpeedInArea = 600f;
        air.TurnOffGravityInsideArea = true;
        air.ParticleStream = stream;
        // The start switch is not publicly settable, so it is written by reflection under its
        // field name. Renaming the field makes Find return null and breaks every test that calls
        // Current.
        SerializedFields.Find(typeof(AirPlatform), "_startOn")!.SetValue(air, on);
        o.SetActive(true);
        return air;
    }

    /// <summary>
    /// Counts direct children that are active, hold a particle system and are not destroyed. It
    /// looks at the hierarchy and not at air.Stream, because Stream gives one stream while two can
    /// be running.
    /// </summary>
    private static int Streams(AirPlatform air) =>
        Enumerable.Range(0, air.Transform.ChildCount).Select(air.Transform.GetChild)
            .Count(c => c.Owner.ActiveSelf && c.Owner.GetComponent<ParticleSystem>() != null && !c.Owner.IsDestroyed);

    /// <summary>
    /// The area spans x 100 to 700 and y 200 to 400. A horizontal stream takes 600 / 200 = 3
    /// seconds to cross and is scaled to the height of 200; a vertical one takes 200 / 200 = 1
    /// second and is scaled to the width of 600. Downward, the start is 400 + 130 = 530.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 100f, 300f, 1f, 200f, 200f, 3f)]     // right: the left edge at mid-height
    [InlineData(-1f, 0f, 700f, 300f, 1f, 200f, 200f, 3f)]    // left: the right edge
    [InlineData(0f, 1f, 400f, 330f, 600f, 1f, 200f, 1f)]     // up: 130 above the bottom edge, centred
    [InlineData(0f, -1f, 400f, 530f, 600f, 1f, 200f, 1f)]    // down: 130 above the top edge
    [InlineData(1f, 1f, 100f, 300f, 1f, 200f, 200f, 3f)]     // both: a horizontal stream
    public void The_stream_starts_at_the_upwind_edge_spans_the_area_and_lives_as_long_as_it_takes_to_cross(
        float bx, float by, float ex, float ey, float sx, float sy, float speed, float lifetime)
    {
        var world = BlobRig.CreateWorld();
        var air = Current(world, 100f, 200f, 600f, 200f, new Vector2(bx, by));
        world.Frames(1);

        Assert.True(air.IsOn);
        Assert.Equal(PlatformType.AIR, air.Type);
        var stream = air.Stream!;
        Assert.True(Vector3.Distance(new Vector3(ex, ey, 0f), stream.Transform.Position) < 1e-3f, $"{stream.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(sx, sy, 1f), stream.Transform.LossyScale) < 1e-3f);
        Assert.Equal(speed, air.ParticleSpeed);
        Assert.Equal(lifetime, air.ParticleLifetime, 1e-4f);
        Assert.Equal(lifetime, stream.StartLifetime, 1e-4f);
        Assert.True(stream.IsPlaying);
    }

    [Fact]
    public void Every_live_particle_flows_along_the_current_and_none_outlives_its_crossing()
    {
        var world = BlobRig.CreateWorld();
        var air = Current(world, 0f, 0f, 600f, 200f, new Vector2(1f, 0f));
        world.Frames(300);
        var ps = air.Stream!;
        // At 60 particles a second, each living 600 / 200 = 3 seconds, about 180 are alive once
        // births and deaths balance. The range leaves room for births that fall on either side of
        // a frame.
        Assert.InRange(ps.ParticleCount, 150, 200);
        // Those born in this frame's draw still have their birth velocity; the current steers them after the next frame.
        foreach (var p in ps.LiveParticles.ToArray().Where(p => p.StartLifetime - p.RemainingLifetime > 1.5f * BlobRig.Frame))
        {
            Assert.Equal(new Vector3(200f, 0f, 0f), p.Velocity);
            Assert.InRange(p.Position.x, -1f, 601f);
            Assert.InRange(p.Position.y, 0f, 200f);
        }
        // Measured after 300 frames of running, so buffers that grow during warm-up don't count
        // against the zero.
        Assert.Equal(0, SteadyAllocation.Of(() => world.Frames(60)));
    }

    [Fact]
    public void Turning_on_twice_makes_two_streams_off_removes_the_first_and_the_template_stays()
    {
        var world = BlobRig.CreateWorld();
        var air = Current(world, 0f, 0f, 600f, 200f, new Vector2(1f, 0f), on: false);
        world.Frames(1);
        Assert.False(air.IsOn);
        Assert.Equal(0, Streams(air));

        air.TurnOn();
        var first = air.Stream!;
        air.TurnOn();
        var second = air.Stream!;
        world.Frames(1);
        Assert.Equal(2, Streams(air));

        air.TurnOff();
        world.Frames(1);
        Assert.False(air.IsOn);
        Assert.Equal(1, Streams(air));
        // The local still holds its reference, so this passes only through the engine's own ==
        // operator, which treats a destroyed object as null. Assert.Null would check the bare
        // reference and fail.
        Assert.True(first == null);
        Assert.True(second != null);
        Assert.NotNull(air.ParticleStream);

        // IsOn is already false here, yet the call must still remove the second stream. Each
        // TurnOff takes away one stream, so an early return on IsOn would leave this one running.
        air.TurnOff();
        world.Frames(1);
        Assert.Equal(0, Streams(air));

        air.TurnOnOff();
        world.Frames(1);
        Assert.Equal((true, 1), (air.IsOn, Streams(air)));
        air.TurnOnOff();
        world.Frames(1);
        Assert.Equal((false, 0), (air.IsOn, Streams(air)));
        air.TurnOnOff();
        world.Frames(1);
        Assert.Equal((true, 1), (air.IsOn, Streams(air)));
    }

    [Fact]
    public void A_current_with_no_particle_speed_shows_no_stream_rather_than_particles_that_never_die()
    {
        var world = BlobRig.CreateWorld();
        // A modifier of 0 gives a speed of 20 * 0 = 0, and dividing the width of 600 by that would
        // give an endless lifetime. The platform has to answer 0 instead, and the stream object
        // exists but stays empty.
        var air = Current(world, 0f, 0f, 600f, 200f, new Vector2(1f, 0f), modifier: 0f);
        world.Frames(60);
        Assert.Equal(0f, air.ParticleLifetime);
        Assert.Equal(0, air.Stream!.ParticleCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rising_current_carries_a_hopping_blob_up_through_it_and_a_current_that_is_off_does_not(bool on)
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor(0f, 0f);
        // The area covers x -200 to 200 and y 0 to 600, with the blob standing on its bottom edge.
        // The speed cap stays at the helper's 600.
        var air = Current(rig.World, -200f, 0f, 400f, 600f, new Vector2(0f, 1f), top: 86f, on: on);
        // Gravity goes off inside a current that is on; the push alone (57 a step for this blob) is less than gravity.
        air.TurnOffGravityInsideArea = on;
        // A blob of middling width standing on the ground is not lifted: it has to hop in.
        rig.Step(10);
        Assert.Equal(0f, rig.Anchor.y, 1e-3f);
        rig.Body.Velocity = new Vector3(0f, 300f, 0f);

        float highest = 0f;
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            highest = MathF.Max(highest, rig.Anchor.y);
        }
        if (!on)
        {
            // With the current off this is a plain throw: 300 * 300 / (2 * 3000) = 15 units high,
            // less or more by the size of a step.
            Assert.InRange(highest, 10f, 20f);
            return;
        }
        // Each step adds more than gravity takes, up to the cap, until the blob rises out of the top at 600.
        Assert.True(highest > 600f, $"rose to {highest}");
    }

    [Fact]
    public void The_current_piece_swings_a_plant_standing_in_it_and_not_one_beside_it()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = new Dentro.Engine.Content.ContentLibrary(Dentro.Engine.Content.ContentLibrary.FindRoot()!);
        // Templates name their components by type, so the game's types have to be registered
        // before any piece is loaded.
        GameInfo.RegisterTypes(world.Content.Types);
        var camera = world.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 0f, -100f);
        camera.AddComponent<Camera>().OrthographicSize = 400f;
        // With the scale set below, the area reaches from x -200 to 0 and y -100 to 300. The plant
        // at x -100 is therefore inside and the one at x 200 is clear of it.
        var current = world.Instantiate(world.Content.LoadTemplate(world, "Pieces/Air Current")!, new Vector3(-200f, -100f, 0f), Quaternion.Identity);
        current.Transform.LocalScale = new Vector3(200f, 400f, 1f);
        var plant = world.Content.LoadTemplate(world, "Pieces/Level Dressing_Wiggle")!;
        var inside = world.Instantiate(plant, new Vector3(-100f, -100f, 0f), Quaternion.Identity).GetComponent<LevelDressing_Wiggle>()!;
        var beside = world.Instantiate(plant, new Vector3(200f, -100f, 0f), Quaternion.Identity).GetComponent<LevelDressing_Wiggle>()!;
        world.Frames(30);

        Assert.True(inside.IsWiggling);
        Assert.False(beside.IsWiggling);
        // Faults that the engine logs instead of throwing would otherwise pass unnoticed.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_sideways_current_pushes_a_standing_blob_along_up_to_its_speed_cap()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor(0f, 0f);
        // The area is 3000 long so that the blob is still inside it after both runs of 60 steps;
        // leaving it would end the push and spoil the measurement.
        var air = Current(rig.World, -100f, 0f, 3000f, 200f, new Vector2(1f, 0f), top: 40f);
        air.MaxSpeedInArea = 300f;
        rig.Step(60);
        float x0 = rig.Anchor.x;
        rig.Step(60);
        // The first 60 steps let the blob reach the cap. The next 60 make up one second, so the
        // distance covered equals the cap of 300, within 5 percent.
        Assert.Equal(300f, rig.Anchor.x - x0, 15f);
        Assert.True(rig.Input.ExternalForceApplying);
    }
}
