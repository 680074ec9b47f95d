/*
 * Checks how a malleable block gives way to a blob leaning on it: which lattice points are
 * pressed, how far the blob's drawing shifts, and how the block goes back to sleep. A test places
 * block and blob, often through BlobOnTop, then either calls Impression for a single press or
 * steps the world so that the blob's contacts do the pressing. The expected shift is 10 times (1 -
 * distance / reach), where reach is half the blob's width plus 20.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game.Tests.Player;
using static Dentro.Game.Tests.Malleable.BlockFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Malleable;

public class ImpressionTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Cells of 12 over 240 by 120 give 20 columns and 10 rows, so the top points have row index
    /// 10. The blob starts 1 unit above the top and falls onto it; its 60-unit width from x = 90
    /// puts its middle at 120, right over column 10.
    /// </summary>
    private static (TestBlock Block, Character2DPhysics Body) BlobOnTop(EngineWorld world, int cells = 12)
    {
        var block = StartedBlock(world, 0f, 0f, 240f, 120f, cells);
        var body = BlockFixture.Blob(world, 90f, 121f, gravity: -900f);
        BlobRig.Settle(world, body);
        return (block, body);
    }

    private static Vector3 Offset(Character2DPhysics body) => body.GetComponent<DrawCharacter>()!.AdditionalOffset;

    [Fact]
    public void A_blob_resting_on_top_presses_the_top_points_near_it_and_is_drawn_lower()
    {
        using var world = NewWorld();
        var (block, body) = BlobOnTop(world);

        block.Impression();

        Assert.Equal(DeformationState.IMPRESS, block.CurrentState);
        // The nearest top point is 24 units from the press centre and the reach is 50, so the
        // shift is 10 times (1 - 0.48) = 5.2 units down.
        float m = 10f * (1f - 24f / (60f / 2f + 20f));
        Assert.Equal(-m, Offset(body).y, 2);
        Assert.Equal(0f, Offset(body).x);
        var centre = new Vector3(120f, 144f, 0f);
        float previous = float.MaxValue;
        // Going outward from column 10, the push may only shrink. Column 13 lies 36 across and 24
        // down from the centre, about 43.3 away and in reach; column 14 is about 53.7 away and
        // stays out.
        for (int col = 10; col <= 20; col++)
        {
            var p = block.At(col, 10);
            float push = p.StaticPosition.y - p.AnimationPosition.y;
            bool inReach = Vector3.Distance(p.StaticPosition, centre) < 50f;
            Assert.Equal(inReach, p.Impressed);
            Assert.True(push >= 0f && push <= previous + 1e-4f, $"column {col} pushed {push}");
            Assert.Equal(p.StaticPosition.x, p.AnimationPosition.x);
            previous = push;
        }
        // The press also reaches below the surface: this point is 36 units from the centre. Rows
        // under 7 are at least 72 away, beyond the reach of 50.
        Assert.True(block.At(10, 9).Impressed);
        Assert.All(block.DeformPoints.Where(p => p.Index.y < 7), p => Assert.False(p.Impressed));
    }

    [Theory]
    [InlineData(SHAPE.Long, 20f)]
    [InlineData(SHAPE.Flat, 83f)]
    public void A_squashed_blob_presses_as_wide_as_its_shape(SHAPE shape, float width)
    {
        using var world = NewWorld();
        var (block, body) = BlobOnTop(world);
        var player = body.GetComponent<CharacterBehaviour>()!;
        if (shape == SHAPE.Long)
            player.SquashStates.HorizontalSquash(1);
        else
            player.SquashStates.VerticalSquash(1);
        // Since the drawn size stays at 60, a reach taken from it would be wrong for both shapes;
        // the width has to come from the squash state.
        Assert.Equal(60f, body.GetComponent<DrawCharacter>()!.Size.x); // the drawing keeps its rest size

        world.Frames(2); // a fixed step shows the last press and the contact presses again

        // Long reaches 10 + 20 = 30, which gives a shift of 2 units and presses columns 9 to 11.
        // Flat reaches 61.5, which gives about 6.1 units and columns 6 to 14.
        float reach = width / 2f + 20f;
        Assert.Equal(-10f * (1f - 24f / reach), Offset(body).y, 2);
        var centre = new Vector3(120f, 144f, 0f);
        for (int col = 0; col <= block.ColumnCount; col++)
        {
            var p = block.At(col, block.RowCount);
            Assert.Equal(Vector3.Distance(p.StaticPosition, centre) < reach, p.Impressed);
        }
    }

    [Fact]
    public void A_blob_sitting_in_a_side_dent_presses_that_side_not_the_floor_of_the_dent()
    {
        using var world = NewWorld();
        Box(world, -400f, -40f, 1200f, 40f);
        var block = Dentro.Game.Tests.Dent.DentFixture.Block(world, 200f, 0f, 240f, 480f, b =>
        {
            b.WallDeformForce = 120f;
            b.WallDeformRadius = 100f;
        });
        Assert.True(Dentro.Game.Tests.Dent.DentFixture.Dash(block, COLLISIONSIDE.LEFT, 10));
        Dentro.Game.Tests.Dent.DentFixture.StepsToSleep(world, block);
        // Dropped into the notch, the blob comes to rest on its lower slope.
        var body = BlockFixture.Blob(world, 215f, 250f, gravity: -900f);
        world.Frames(40);
        Assert.True(body.Grounded);

        block.Impression();

        // The blob's weight rests on a slope inside the notch, yet the press must count as one on
        // the left face: the drawing shifts right, into the block, and not down.
        Assert.Equal(COLLISIONSIDE.LEFT, block.ImpressionInfo.Side);
        Assert.True(Offset(body).x > 6f);
        Assert.Equal(0f, Offset(body).y);
        Assert.Contains(block.DeformPoints, p => p.Impressed && p.Index.x == 0);
        Assert.All(block.DeformPoints.Where(p => p.Impressed), p => Assert.True(p.Index.x < block.ColumnCount / 2, $"{p.Index} is off the left side"));
    }

    [Fact]
    public void Each_fixed_step_shows_the_press_and_the_block_springs_back_and_sleeps_after_the_blob_leaves()
    {
        using var world = NewWorld();
        var (block, body) = BlobOnTop(world);
        var hit = block.At(10, 10);

        for (int i = 0; i < 30; i++)
            world.Step(Frame);
        Assert.Equal(DeformationState.IMPRESS, block.CurrentState);
        // The full press here is 5.2 units, so 3 leaves room for the spring's movement between
        // steps.
        Assert.True(hit.AnimationPosition.y < hit.StaticPosition.y - 3f);
        var local = block.Transform.InverseTransformPoint(hit.AnimationPosition);
        Assert.True((local - block.Vertices[hit.ListIndex]).Magnitude < 1e-4f);
        // The mesh holds the block's own vertex array, not a copy, so moved points show without
        // being assigned again.
        Assert.Same(block.Vertices, block.BandMesh!.Vertices);

        body.Transform.Position += new Vector3(0f, 200f, 0f);
        body.ApplyGravity = false;
        // Both counters are read before the blob's absence is stepped, so their differences cover
        // the same span: one update event for each fixed step until the block sleeps.
        int events = block.UpdateEvents;
        long steps = world.Time.FixedStepCount;
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal(Vector3.Zero, Offset(body));

        int frames = 0;
        // The limit of 600 frames ends the loop if the block never settles; the state check after
        // it then fails.
        while (block.CurrentState != DeformationState.SLEEP && frames++ < 600)
            world.Step(Frame);
        Assert.Equal(DeformationState.SLEEP, block.CurrentState);
        Assert.Equal(world.Time.FixedStepCount - steps, block.UpdateEvents - events);
        Assert.True(Vector3.Distance(hit.AnimationPosition, hit.StaticPosition) < 0.05f);
        // A new mesh works out its bounds from the final vertices, which shows whether the band
        // and the fill were left with stale bounds.
        var expected = new Dentro.Engine.Rendering.Mesh { Vertices = block.Vertices }.Bounds;
        Assert.Equal(expected, block.BandMesh.Bounds);
        Assert.Equal(expected, block.VerticalFill!.Bounds);

        events = block.UpdateEvents;
        for (int i = 0; i < 10; i++)
            world.Step(Frame);
        Assert.Equal(events, block.UpdateEvents);
    }

    [Fact]
    public void A_blob_pressing_the_left_side_is_drawn_into_the_block()
    {
        using var world = NewWorld();
        // The blob first settles with its right edge at 80, clear of the block's left face at 100,
        // so that nothing is pressed before it is moved in.
        var block = StartedBlock(world, 100f, 0f, 120f, 240f, 12);
        Box(world, 0f, -40f, 100f, 40f);
        var body = BlockFixture.Blob(world, 20f, 0f, gravity: -900f);
        BlobRig.Settle(world, body);
        body.Transform.Position = new Vector3(44f, body.Transform.Position.y, 0f); // leaning 4 units in

        block.Impression();

        var p = block.DeformPoints.First(q => q.Impressed && q.Index.x == 0);
        Assert.True(p.AnimationPosition.x > p.StaticPosition.x);
        Assert.True(Offset(body).x > 6f);
        Assert.Equal(0f, Offset(body).y);
    }

    [Fact]
    public void A_grounded_blob_under_the_bottom_side_pushes_nothing_but_wakes_the_block()
    {
        using var world = NewWorld();
        Box(world, -100f, -40f, 400f, 40f);
        // The block's underside is 0.5 above the 60-unit blob, so the two do not touch, but the
        // blob's trigger box reaches up to 62 and still makes contact.
        var block = StartedBlock(world, 0f, 60.5f, 240f, 120f, 12);
        var body = BlockFixture.Blob(world, 90f, 0f, gravity: -900f);
        BlobRig.Settle(world, body);
        Assert.True(body.Grounded);
        body.GetComponent<DrawCharacter>()!.AdditionalOffset = Vector3.Zero; // pressed while it was still falling

        block.Impression();

        Assert.Equal(COLLISIONSIDE.BOTTOM, block.ImpressionInfo.Side);
        Assert.Equal(DeformationState.IMPRESS, block.CurrentState);
        Assert.Equal(Vector3.Zero, Offset(body));
        Assert.All(block.DeformPoints, p => Assert.False(p.Impressed));

        // The points pressed while it was still falling spring back under the grounded blob, and stay there.
        bool AtRest() => block.DeformPoints.All(p => UtilityFunctions.WithinPointRect(p.StaticPosition, p.AnimationPosition, new Vector2(0.01f, 0.01f)));
        // The blob stays in contact all this while, so the wait is for the points to come to rest
        // and not for the SLEEP state.
        int frames = 0;
        while (!AtRest() && frames++ < 1200)
            world.Step(Frame);
        Assert.True(AtRest());
        Assert.Equal(Vector3.Zero, Offset(body));

        // Leaving wakes the block; with every side point at rest its next step puts it to sleep.
        body.ApplyGravity = false;
        body.Transform.Position += new Vector3(0f, -300f, 0f);
        for (int i = 0; i < 3; i++)
            world.Step(Frame);
        Assert.Equal(DeformationState.SLEEP, block.CurrentState);
    }

    [Fact]
    public void While_a_dent_animates_contacts_do_nothing_and_leaving_only_clears_the_offset()
    {
        using var world = NewWorld();
        var (block, body) = BlobOnTop(world);
        block.AddDeformState();
        block.SetState(DeformationState.DEFORM);
        // An arbitrary non-zero offset, so that its clearing can be seen once the blob leaves.
        body.GetComponent<DrawCharacter>()!.AdditionalOffset = new Vector3(1f, 2f, 0f);

        // ToArray fixes the positions before the call; a lazy query would read the points
        // afterwards and compare them with themselves.
        var shown = block.DeformPoints.Select(p => p.AnimationPosition).ToArray();
        block.Impression();
        Assert.Equal(shown, block.DeformPoints.Select(p => p.AnimationPosition));

        body.Transform.Position += new Vector3(0f, 200f, 0f);
        body.ApplyGravity = false;
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal(Vector3.Zero, Offset(body));
        Assert.Equal(DeformationState.DEFORM, block.CurrentState);
    }

    [Fact]
    public void Contact_steps_and_impress_steps_allocate_nothing()
    {
        using var world = NewWorld();
        var (block, _) = BlobOnTop(world);
        // These frames bring the block and its contacts into a steady press, so that first-use
        // allocations fall outside the measurement.
        for (int i = 0; i < 20; i++)
            world.Step(Frame);

        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 200; i++)
                block.Impression();
        }));
    }
}
