/*
 * Steps headless worlds holding the content's laser piece and checks where its beam ends, what it
 * kills and when it runs. The helpers build a world with the game's types registered and place a
 * laser in it; a test then adds walls or a blob, steps frames and reads the result. A ray from
 * near the pivot finds the first collider, and that hit sets the ends of the lines, the two side
 * boxes and the place of the particles. A blob dies either as the ray's first hit or by touching a
 * side box.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Malleable;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Kinds;

/// <summary>The laser piece of the content: its beam, boxes, particles and kill.</summary>
public class LaserTests
{
    /// <summary>
    /// Types are registered before a piece is loaded. Passing false for allVisible leaves
    /// visibility to the camera, which the off-screen test relies on; otherwise the laser runs
    /// without any camera.
    /// </summary>
    private static EngineWorld NewWorld(bool allVisible = true)
    {
        var world = KindsFixture.NewWorld();
        world.Content = new ContentLibrary(ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(world.Content.Types);
        world.Rendering.ForceAllVisible = allVisible;
        return world;
    }

    /// <summary>
    /// Rotation is in degrees about z, and 0 aims the beam up. The scale is set after the copy is
    /// made but before the caller steps a frame, so the first step already sees it.
    /// </summary>
    private static Laser Laser(EngineWorld world, float x, float y, float rotation = 0f, float scale = 1f)
    {
        var o = world.Instantiate(world.Content.LoadTemplate(world, "Pieces/Laser")!, new Vector3(x, y, 0f),
            Quaternion.Euler(0f, 0f, rotation));
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return o.GetComponent<Laser>()!;
    }

    /// <summary>
    /// The main beam comes first and the two glows after it; the tests take entry 0 as the
    /// reference for the others.
    /// </summary>
    private static LineRenderer[] Lines(Laser laser) =>
        [laser.GetComponent<LineRenderer>()!, laser.Transform.Find("LaserBeamGlow")!.Owner.GetComponent<LineRenderer>()!,
            laser.Transform.Find("WhiteBeam/LaserBeamWhiteGlow")!.Owner.GetComponent<LineRenderer>()!];

    /// <summary>
    /// Found by position among the children, so reordering the children of the laser piece breaks
    /// this.
    /// </summary>
    private static SceneObject Particles(Laser laser) => laser.Transform.GetChild(1).Owner;

    [Theory]
    // rotation, world scale, the wall's distance d from the ray's start; the boxes are d / scale + 30 long
    [InlineData(0f, 1f, 400f, 430f, 185f)]
    [InlineData(90f, 1f, 250f, 280f, 110f)]
    [InlineData(0f, 2f, 400f, 230f, 85f)]
    [InlineData(-90f, 0.5f, 100f, 230f, 85f)]
    public void The_beam_stops_at_the_first_blocker_and_its_boxes_reach_the_hit(float rotation, float scale, float distance,
        float boxLength, float boxOffset)
    {
        using var world = NewWorld();
        var laser = Laser(world, 0f, 0f, rotation, scale);
        var up = UtilityFunctions.RotateVector(rotation, Vector2.Up);
        // The ray starts 10 units from the pivot along the beam, and that gap does not grow with
        // the scale: at scale 2 and distance 400 the wall's face is still at 410.
        var face = up * (10f + distance);
        // A wall across the beam, its near face on the hit point.
        float w = MathF.Abs(up.x) > 0.5f ? 100f : 400f, h = MathF.Abs(up.y) > 0.5f ? 100f : 400f;
        // The wall is 100 thick along the beam and 400 across it, so moving its centre 50 past the
        // face puts the near side exactly on the hit point.
        var centre = face + up * 50f;
        var wall = BlockFixture.Box(world, centre.x - w / 2f, centre.y - h / 2f, w, h);

        world.Step(KindsFixture.Frame);
        world.Step(KindsFixture.Frame);

        Assert.Equal(up.x, laser.LaserDirection.x, 4);
        Assert.Equal(up.y, laser.LaserDirection.y, 4);
        Assert.Same(wall.GetComponent<Dentro.Engine.Physics2D.Collider2D>(), laser.HitCollider);
        // Box sizes are local, so the world distance is divided by the scale: 400 / 2 + 30 = 230.
        // The offset is half the length less 30, 115 - 30 = 85, so the box runs from -30 to 200
        // locally, and 200 * 2 gives the 400 back.
        Assert.Equal(boxLength, laser.RightBox!.Size.y, 3);
        Assert.Equal(boxLength, laser.LeftBox!.Size.y, 3);
        Assert.Equal(new Vector2(5f, boxOffset), laser.RightBox.Offset);
        Assert.Equal(new Vector2(-5f, boxOffset), laser.LeftBox.Offset);
        // Far end of the boxes in world space: d from the origin, the ray's offset short of the hit.
        Assert.Equal(distance, (boxOffset + boxLength / 2f) * scale, 2);
        // Line points are local to the laser; the transform brings its scale and rotation back in
        // before the comparison with the wall's face.
        var end = laser.Transform.TransformPoint(Lines(laser)[0].GetPosition(1));
        Assert.Equal(face.x, end.x, 2);
        Assert.Equal(face.y, end.y, 2);
        Assert.All(Lines(laser), l => Assert.Equal(Lines(laser)[0].GetPosition(1), l.GetPosition(1)));
        Assert.True(Particles(laser).ActiveSelf);
        Assert.Equal(face.x, Particles(laser).Transform.Position.x, 2);
        Assert.Equal(-5f, Particles(laser).Transform.Position.z);
    }

    [Fact]
    public void A_laser_turned_in_play_aims_anew_and_its_particles_follow_the_hit_even_when_moved_away()
    {
        using var world = NewWorld();
        var laser = Laser(world, 0f, 0f);
        var above = BlockFixture.Box(world, -200f, 410f, 400f, 100f);
        var right = BlockFixture.Box(world, 310f, -200f, 100f, 400f);
        var glow = Particles(laser).Transform.GetChild(0);
        world.Frames(2);
        Assert.Same(above.GetComponent<Dentro.Engine.Physics2D.Collider2D>(), laser.HitCollider);
        Assert.Equal(410f, glow.Position.y, 2);

        // A turn of -90 degrees aims the beam along +x, at the wall whose near face is at x = 310.
        // One frame must be enough for the new aim, hit, line and particles.
        laser.Transform.Rotation = Quaternion.Euler(0f, 0f, -90f);
        world.Frames(1);

        Assert.Same(right.GetComponent<Dentro.Engine.Physics2D.Collider2D>(), laser.HitCollider);
        Assert.Equal(1f, laser.LaserDirection.x, 4);
        Assert.Equal(0f, laser.LaserDirection.y, 4);
        var end = laser.Transform.TransformPoint(Lines(laser)[0].GetPosition(1));
        Assert.Equal(310f, end.x, 2);
        Assert.Equal(0f, end.y, 2);
        foreach (var placed in new[] { Particles(laser).Transform, glow })
        {
            Assert.Equal(310f, placed.Position.x, 2);
            Assert.Equal(0f, placed.Position.y, 2);
        }

        // Something else moves the particles; the next step puts them back on the unchanged hit.
        Particles(laser).Transform.Position = new Vector3(-50f, -50f, 0f);
        // The glow is a child of the particles, so it gets an offset of its own here; putting only
        // the parent back would leave it off the hit.
        glow.Position = new Vector3(-80f, -80f, 0f);
        world.Frames(1);
        foreach (var placed in new[] { Particles(laser).Transform, glow })
        {
            Assert.Equal(310f, placed.Position.x, 2);
            Assert.Equal(0f, placed.Position.y, 2);
            Assert.Equal(-5f, placed.Position.z, 2);
        }
    }

    [Fact]
    public void With_nothing_in_reach_the_beam_runs_its_full_length_and_the_particles_are_off()
    {
        using var world = NewWorld();
        var laser = Laser(world, 0f, 0f);
        // Taken before the first step, because without a hit the left box must keep the size and
        // offset it came with.
        var leftSize = laser.LeftBox!.Size;
        var leftOffset = laser.LeftBox.Offset;

        world.Step(KindsFixture.Frame);
        world.Step(KindsFixture.Frame);

        Assert.Null(laser.HitCollider);
        Assert.All(Lines(laser), l => Assert.Equal(new Vector3(0f, 2000f, 0f), l.GetPosition(1)));
        Assert.False(Particles(laser).ActiveSelf);
        // Only the right box is stretched when nothing is hit: length 2005 centred on 1002.5 runs
        // from 0 to 2005, just past the line's end at 2000.
        Assert.Equal(new Vector2(laser.RightBox!.Size.x, 2005f), laser.RightBox.Size);
        Assert.Equal(new Vector2(5f, 1002.5f), laser.RightBox.Offset);
        Assert.Equal(leftSize, laser.LeftBox.Size);
        Assert.Equal(leftOffset, laser.LeftBox.Offset);
    }

    [Theory]
    [InlineData(false, true)] // the blob is the first thing the beam meets
    [InlineData(true, false)] // a block between the laser and the blob shields it
    public void The_beam_kills_the_blob_only_when_it_meets_it_first(bool shielded, bool dies)
    {
        using var world = NewWorld();
        var laser = Laser(world, 0f, 0f);
        if (shielded)
            BlobRig.Box(world, -100f, 100f, 200f, 40f);
        var blob = BlockFixture.Blob(world, -30f, 300f);
        var player = blob.GetComponent<CharacterBehaviour>()!;

        world.Step(KindsFixture.Frame);
        world.Step(KindsFixture.Frame);

        Assert.Equal(dies, player.IsDying);
        if (dies)
        {
            Assert.Same(blob.Owner, laser.HitCollider!.Owner);
            // 40 frames, about 0.67 s, let the blob reach its death colour, which is compared as
            // text.
            world.Frames(40);
            Assert.Equal(new Color(1f, 59f / 255f, 92f / 255f, 1f).ToString(), blob.GetComponent<DrawCharacter>()!.PlayerColor.ToString());
        }
    }

    [Fact]
    public void Touching_the_beam_beside_its_ray_kills_through_its_boxes()
    {
        using var world = NewWorld();
        Laser(world, 0f, 0f);
        // This wall gives the ray a hit. Without one the left box, on the blob's side, would not
        // be resized; with it the box is 590 + 30 = 620 long and reaches past the blob.
        BlobRig.Box(world, -200f, 600f, 400f, 40f);
        // The blob's right edge reaches 6 units into the beam's side: the ray misses it, the box does not.
        var blob = BlockFixture.Blob(world, -66f, 200f);

        world.Frames(3);

        Assert.True(blob.GetComponent<CharacterBehaviour>()!.IsDying);
    }

    [Fact]
    public void A_laser_off_screen_does_not_run_and_kills_nothing()
    {
        using var world = NewWorld(allVisible: false);
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(5000f, 0f, -100f);
        camera.AddComponent<Camera>();
        var laser = Laser(world, 0f, 0f);
        world.Frames(2); // its first frame runs before the disabler switches it off
        var blob = BlockFixture.Blob(world, -30f, 300f);

        world.Frames(10);

        Assert.False(laser.Enabled);
        // The boxes kill on touch by themselves, so switching off the laser alone would not be
        // enough.
        Assert.False(laser.RightBox!.Enabled);
        Assert.False(blob.GetComponent<CharacterBehaviour>()!.IsDying);

        // Bringing the camera back must switch the laser on again, and the blob still waiting in
        // its path then dies.
        camera.Transform.Position = new Vector3(0f, 300f, -100f);
        world.Frames(3);
        Assert.True(laser.Enabled);
        Assert.True(blob.GetComponent<CharacterBehaviour>()!.IsDying);
    }

    [Fact]
    public void A_laser_of_no_width_sizes_its_boxes_without_dividing_by_zero()
    {
        using var world = NewWorld();
        var laser = Laser(world, 0f, 0f, scale: 0f);
        BlobRig.Box(world, -200f, 300f, 400f, 40f);

        world.Frames(2);

        // Float division by zero gives infinity instead of throwing, so the test has to look for
        // finite values.
        Assert.True(float.IsFinite(laser.RightBox!.Size.y));
        Assert.True(float.IsFinite(laser.RightBox.Offset.y));
    }

    [Fact]
    public void Grouped_beam_lines_take_the_length_of_the_first()
    {
        using var world = NewWorld();
        var o = world.CreateObject("Group");
        var lines = new LineRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var child = world.CreateObject("Line " + i);
            child.Transform.SetParent(o.Transform, false);
            lines[i] = child.AddComponent<LineRenderer>();
            lines[i].PositionCount = 2;
            // The lines start with lengths 100, 200 and 300 and a sideways 7. The first stays
            // untouched, while the others take only its y and have x set to 0.
            lines[i].SetPosition(1, new Vector3(7f, 100f * (i + 1), 0f));
        }
        o.AddComponent<SynchronizedLaser>().lines = lines;

        world.Step(KindsFixture.Frame);

        Assert.Equal(new Vector3(7f, 100f, 0f), lines[0].GetPosition(1));
        Assert.Equal(new Vector3(0f, 100f, 0f), lines[1].GetPosition(1));
        Assert.Equal(new Vector3(0f, 100f, 0f), lines[2].GetPosition(1));
    }

    [Fact]
    public void A_moving_laser_sweeps_its_beam_onto_the_blob()
    {
        using var world = NewWorld();
        var laser = Laser(world, -300f, 0f);
        var mover = laser.Owner.AddComponent<MovingBehaviour>();
        // Waypoints are relative to the start, so the laser goes from x = -300 to 300. One way
        // takes speed * 0.5 = 2 s, or 120 frames.
        mover.LocalWaypoints = [Vector3.Zero, new Vector3(600f, 0f, 0f)];
        mover.Speed = 4f;
        var blob = BlockFixture.Blob(world, -30f, 300f);
        var player = blob.GetComponent<CharacterBehaviour>()!;

        // 30 frames are at most a quarter of the way's time, and the default in-out easing has
        // then covered no more than an eighth, 75 units, so the beam is still well left of the
        // blob. By frame 90 it has passed x = 0.
        world.Frames(30);
        Assert.False(player.IsDying);
        world.Frames(60);

        Assert.True(player.IsDying);
        Assert.True(laser.Transform.Position.x > -300f);
    }

    [Fact]
    public void The_beam_step_allocates_nothing()
    {
        using var world = NewWorld();
        Laser(world, 0f, 0f);
        // Turned 45 degrees, this beam runs up and left and meets the wall's underside near (-100,
        // 400), so the measured frames cover a slanted hit as well as a straight one.
        Laser(world, 300f, 0f, 45f);
        BlobRig.Box(world, -200f, 400f, 400f, 40f);
        // These frames take the start-up work, so that only steady stepping is measured.
        world.Frames(5);

        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => world.Frames(120)));
    }
}
