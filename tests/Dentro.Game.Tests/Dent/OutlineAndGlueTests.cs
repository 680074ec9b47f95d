/*
 * Checks what follows a soft block's shape: its outline, objects glued to its surface, a timed
 * marker that dents it and a beam that reforms it. The tests build a small world, let it take at
 * least one step so that components can set themselves up, then dent or reform the block and read
 * the result after a counted number of steps. StepSeconds turns seconds into steps, and Glue
 * builds the objects that ride on the block. Timed values are sampled between the moments when
 * they change, so the step counts and the expected ranges belong together.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Malleable;
using static Dentro.Game.Tests.Dent.DentFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Dent;

public class OutlineAndGlueTests
{
    private static EngineWorld NewWorld() => BlockFixture.NewWorld();

    /// <summary>
    /// Counts 60 steps to a second. Rounding before the cast matters, since a product that falls
    /// just under a whole number would otherwise lose a step: 0.45 gives 27 steps and 0.55 gives
    /// 33.
    /// </summary>
    private static void StepSeconds(EngineWorld world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            world.Step(Frame);
    }

    [Theory]
    [InlineData(240f, 432f, 0)]   // cells of 24: only the corner points
    [InlineData(240f, 60f, 2)]    // cells of 6: the corner and two more each way
    public void Free_corners_round_on_a_circle_of_18(float w, float h, int k)
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, w, h, outline: new Material());
        world.Step(Frame);
        var hl = b.Highlighter!;
        Assert.True(hl.Initialized);
        // The outline has one point per point of the block's ring: 2 * (10 + 18) = 56 with cells
        // of 24, and 2 * (40 + 10) = 100 with cells of 6.
        Assert.Equal(2 * (b.ColumnCount + b.RowCount), hl.Points.Count);

        // A point that needs no rounding keeps a zero offset, so the non-zero offsets pick out the
        // corner points.
        var bent = hl.Points.Where(p => p.Offset != Vector3.Zero).ToList();
        // A corner bends its own point and k neighbours along both sides. With cells of 6 the
        // neighbours at 6 and 12 lie inside the radius of 18, while the one at 18 is already on
        // the circle, so k is 2 and 4 * 5 = 20 points bend. With cells of 24 the first neighbour
        // is already past 18, which leaves 4.
        Assert.Equal(4 * (2 * k + 1), bent.Count);
        var centres = new[] { new Vector3(18f, 18f, 0f), new Vector3(w - 18f, 18f, 0f), new Vector3(18f, h - 18f, 0f), new Vector3(w - 18f, h - 18f, 0f) };
        foreach (var p in bent)
        {
            var drawn = p.DeformPoint.AnimationPosition + p.Offset;
            // The nearest of the four centres belongs to the point's own corner, so the smallest
            // distance is the radius to check.
            float r = centres.Min(c => Vector2.Distance((Vector2)c, (Vector2)drawn));
            Assert.Equal(18f, r, 3);
        }
    }

    [Fact]
    public void Idle_outline_is_off_and_a_flash_holds_half_a_second_then_fades_over_one()
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 432f, outline: new Material());
        StepSeconds(world, 0.2f);
        var hl = b.Highlighter!;
        Assert.Equal(0f, hl.Intensity);
        Assert.False(hl.Line!.Enabled);

        Dash(b, COLLISIONSIDE.TOP, 5);
        StepsToSleep(world, b);
        b.Reform(false);                                 // the flash comes with a beam's reform
        // The counter covers this thread alone and is read right around the call, so the stepping
        // and the assertions do not count.
        long first = GC.GetAllocatedBytesForCurrentThread();
        b.FlashPlatform();                               // its body was made with the block
        first = GC.GetAllocatedBytesForCurrentThread() - first;
        Assert.Equal(1f, hl.Intensity);
        Assert.True(hl.Highlight);
        Assert.True(hl.Line.Enabled);
        Assert.Equal(hl.PlatformColor, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // 0.45 s is still inside the half-second hold. The next 0.55 s brings the total to 1 s,
        // half-way through the one-second fade, and the last 0.6 s passes its end at 1.5 s.
        StepSeconds(world, 0.45f);
        Assert.Equal(1f, hl.Intensity);
        StepSeconds(world, 0.55f);                       // about half-way through the fade
        Assert.InRange(hl.Intensity, 0.4f, 0.6f);
        StepSeconds(world, 0.6f);
        Assert.Equal(0f, hl.Intensity);
        Assert.False(hl.Highlight);
        Assert.False(hl.Line.Enabled);

        // Flashed again, and again over its own running fade, it starts over and makes nothing.
        long used = 0;
        for (int i = 0; i < 2; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.FlashPlatform();
            used += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1f, hl.Intensity);
            Assert.True(hl.Highlight);
            StepSeconds(world, 0.8f);
            // 0.8 s after a flash the fade has run for 0.3 s, so about 0.7 is left. The second
            // flash therefore interrupts a fade that is still running.
            Assert.InRange(hl.Intensity, 0.6f, 0.8f);
        }
        StepSeconds(world, 1.5f);
        Assert.Equal(0f, hl.Intensity);
        Assert.False(hl.Highlight);
        Assert.Equal(0, used);
        Assert.Equal(0, first);
    }

    [Fact]
    public void In_a_beam_the_outline_breathes_and_out_of_it_fades_from_where_it_stood_making_nothing()
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 432f, outline: new Material());
        StepSeconds(world, 0.2f);
        var hl = b.Highlighter!;
        long used = 0;
        void Play(float seconds)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            StepSeconds(world, seconds);
            used += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (int round = 0; round < 2; round++)
        {
            // Clearing the count in both rounds leaves the second round's allocations for the
            // final check; whatever the first use needs to set up is not held against it.
            used = 0;
            b.InsideResetBeam = true;
            Play(2f / 60f);                                     // the fade it was in ends with a frame's pause
            Assert.Equal(0.3f, hl.Intensity, 3);                // the breath starts at its low
            Play(1f);
            Assert.Equal(1f, hl.Intensity, 2);                  // up in a second
            // The way down takes a second like the way up, so after half of it the value is midway
            // between 1 and 0.3, which is 0.65.
            Play(0.5f);
            Assert.Equal(0.65f, hl.Intensity, 2);               // half-way down again
            float last = hl.Intensity;
            b.InsideResetBeam = false;
            Play(1f / 60f);
            Assert.Equal(last, hl.Intensity);                   // the fade starts where the breath left it
            Play(0.25f);
            // From 0.65 the fade should stand near 0.325 after a quarter of a second, and at no
            // more than 0.0325 after half a second more.
            Assert.Equal(last / 2f, hl.Intensity, 2);
            Play(0.5f);
            Assert.InRange(hl.Intensity, 0f, last / 20f);       // all but gone; each later fade starts from what is left
        }
        Assert.Equal(0, used);                                  // the second breath and fade make nothing

        // The routine keeps its name: stopped by it, the outline no longer follows the beam.
        b.StopRoutine(nameof(DeformablePlatform.PulsingOutline));
        float left = hl.Intensity;
        b.InsideResetBeam = true;
        StepSeconds(world, 0.5f);
        // An exact match is wanted: with the routine stopped, half a second in the beam must not
        // move the value at all.
        Assert.Equal(left, hl.Intensity);
    }

    [Fact]
    public void An_immune_block_never_flashes()
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 0f, 240f, 432f, x => x.immuneResetField = true, new Material());
        world.Step(Frame);
        // The block has a material and an outline, so the intensity of 0 comes from
        // immuneResetField and not from a lack of anything to light.
        b.FlashPlatform();
        Assert.Equal(0f, b.Highlighter!.Intensity);
    }

    [Fact]
    public void Without_a_material_the_outline_logs_and_the_block_works()
    {
        using var world = NewWorld();
        // The highlighter is added by hand and no outline material is passed, which is the case
        // that has to log its error while dents go on working.
        var b = Block(world, 0f, 0f, 240f, 432f, x => x.Owner.AddComponent<PlatformHighlighter>());
        world.Step(Frame);
        Assert.True(world.Log.Contains(PlatformHighlighter.NoMaterialError, LogLevel.Error));
        Assert.True(Dash(b, COLLISIONSIDE.TOP, 5));
        Assert.True(StepsToSleep(world, b) < 2000);
    }

    /// <summary>
    /// The angle turns the object's own down direction, which decides the side of a block it can
    /// attach to. Callers step the world once before they read AttachedPlatform or AttachedPoint.
    /// </summary>
    private static StayGrounded Glue(EngineWorld world, Vector3 at, float angle)
    {
        var o = world.CreateObject("Plant");
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        o.AddComponent<LevelDressing_Wiggle>();
        return o.AddComponent<StayGrounded>();
    }

    [Fact]
    public void A_plant_on_top_sinks_and_tilts_with_a_dent_and_stands_upright_after_a_reform()
    {
        using var world = NewWorld();
        var b = Cell24(world);
        var plant = Glue(world, new Vector3(96f, 432f, 0f), 0f);   // column 4
        world.Step(Frame);
        Assert.True(ReferenceEquals(b, plant.AttachedPlatform));
        // With cells of 24, x = 96 is column 4 and y = 432 is row 18, the top row.
        Assert.Equal(new IndexPoint2D(4, 18), plant.AttachedPoint!.Index);

        Dash(b, COLLISIONSIDE.TOP, 5);
        StepsToSleep(world, b);
        // The plant takes the drawn position of its point exactly, so no tolerance is given.
        Assert.Equal(plant.AttachedPoint.AnimationPosition, plant.Transform.Position);
        Assert.True(plant.Transform.Position.y < 432f - 5f);
        float tilt = plant.Transform.EulerAngles.z;
        // Angles wrap at 360, so a small tilt the other way reads as nearly 359; the range shuts
        // out upright from both sides.
        Assert.True(tilt is > 1f and < 359f, $"tilt {tilt}");          // column 5 is deeper: the surface slopes
        Assert.Equal(tilt, plant.GetComponent<LevelDressing_Wiggle>()!._startAngle, 3);

        b.Reform(true);
        StepsToSleep(world, b);
        Assert.Equal(432f, plant.Transform.Position.y, 1);
        float z = plant.Transform.EulerAngles.z;
        // For the same reason upright is accepted just above 0 and just below 360.
        Assert.True(z < 0.5f || z > 359.5f, $"z {z}");
    }

    [Fact]
    public void An_object_on_the_underside_hangs_upside_down_and_a_corner_object_is_not_turned()
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 300f, 240f, 432f);
        var under = Glue(world, new Vector3(96f, 300f, 0f), 180f);      // its own down points up into the block
        // The block stands from y = 300 to 732, so this object sits on the top left corner, column
        // 0 and row 18.
        var corner = Glue(world, new Vector3(0f, 732f, 0f), 0f);
        world.Step(Frame);

        Dash(b, COLLISIONSIDE.BOTTOM, 5);
        StepsToSleep(world, b);

        Assert.Equal(new IndexPoint2D(4, 0), under.AttachedPoint!.Index);
        var up = under.Transform.Up;
        // An up vector with y below -0.9 is within about 26 degrees of straight down, which leaves
        // room for the slope of the dent.
        Assert.True(up.y < -0.9f, $"up {up}");
        Assert.True(up.Magnitude > 0.99f);
        Assert.Equal(new IndexPoint2D(0, 18), corner.AttachedPoint!.Index);
        Assert.Equal(0f, corner.Transform.EulerAngles.z, 3);
    }

    [Fact]
    public void A_glued_object_with_no_block_below_stays_put()
    {
        using var world = NewWorld();
        Cell24(world);
        // At x = 600 the object is far to the right of the block, which ends at 240, so there is
        // nothing to attach to.
        var o = Glue(world, new Vector3(600f, 100f, 0f), 0f);
        world.Step(Frame);
        Assert.False(o.HasAttachedDeformPlatform);
        Assert.Equal(new Vector3(600f, 100f, 0f), o.Transform.Position);
    }

    [Theory]
    [InlineData(96f, 430f, true)]     // on the top side: dented from the top
    [InlineData(120f, 216f, false)]   // in the hollow middle: not a ring point, no dent
    [InlineData(24f, 200f, false)]    // a band point inside the ring: no dent
    public void The_marker_dents_only_through_a_point_of_the_ring_at_half_a_second(float x, float y, bool dents)
    {
        using var world = NewWorld();
        var b = Cell24(world);
        var m = world.CreateObject("Marker");
        m.Transform.Position = new Vector3(x, y, 0f);
        m.AddComponent<CircleCollider2D>().Radius = 6f;
        m.AddComponent<InstantDeformer>().SideToDeform = COLLISIONSIDE.BOTTOM;
        // At 0.4 s the marker must not have acted yet; the 0.2 s that follow carry it past the
        // half second.
        StepSeconds(world, 0.4f);
        Assert.Equal(COLLISIONSIDE.UNKNOWN, b.CurrentDeformedSide);

        StepSeconds(world, 0.2f);

        // The marker's BOTTOM comes out as a dent in the block's TOP: the marker names the side of
        // itself that faces the block, and the block records its own side.
        Assert.Equal(dents ? COLLISIONSIDE.TOP : COLLISIONSIDE.UNKNOWN, b.CurrentDeformedSide);
        Assert.Equal(dents, Dented(b) > 1f);
        // The variable still holds a reference, so this is true through the engine's own equality,
        // which treats a destroyed object as null. The marker goes whether or not it made a dent.
        Assert.True(m == null);
    }

    [Fact]
    public void A_beam_reforms_a_dented_block_flashes_it_and_marks_it_inside()
    {
        using var world = NewWorld();
        var b = Block(world, 0f, 300f, 240f, 432f, outline: new Material());
        Dash(b, COLLISIONSIDE.BOTTOM, 5);
        StepsToSleep(world, b);

        var beam = world.CreateTemplateObject("Beam");
        // Centred at y = 165 and 330 high, the beam spans 0 to 330 and so reaches 30 into the
        // block, whose underside is at 300. Its head sits at the lower end, y = 0.
        beam.Transform.LocalPosition = new Vector3(120f, 165f, 0f);
        beam.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 330f);
        beam.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var head = world.CreateTemplateObject(ResetShapeField.HeadName);
        head.Transform.SetParent(beam.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, -165f, 0f);
        var field = beam.AddComponent<ResetShapeField>();
        field.ResetPlatforms = true;
        field.PlatformMask = LayerMask.GetMask("Platform");
        // The beam was built as a template, so it is this copy that acts in the world, and it is
        // made after the fields are filled.
        world.Instantiate(beam);
        world.Step(Frame);

        Assert.True(b.IsReforming);
        Assert.True(b.InsideResetBeam);
        Assert.Equal(1f, b.Highlighter!.Intensity);
        StepsToSleep(world, b);
        Assert.Equal(0f, Dented(b));
        // The beam still overlaps the block during this extra step, so the check shows that it
        // does not start another reform on a block already back in shape.
        world.Step(Frame);
        Assert.False(b.IsReforming);                           // a reformed block is left alone
    }
}
